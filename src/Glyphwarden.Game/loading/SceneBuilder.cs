using System.Numerics;
using Glyphwarden.Loading.Tiled;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>
/// Turns Tiled maps and templates into scene objects. Tile layers become drawn tiles with a merged
/// collider; objects become scene objects whose Tiled type names a template or a component and whose
/// custom properties set fields and properties by their exact names. Tiled pixels (y down, the map's
/// top-left corner at the origin) become world units (y up, 32 pixels to the unit).
/// </summary>
/// <remarks>
/// Object properties with a meaning of their own: <c>tag</c>, <c>layer</c> (a physics layer name or
/// number), <c>parent</c> (an object reference: the object becomes that object's child, keeping its
/// place), <c>components</c> (more component types, separated by spaces or commas), <c>active</c>, and
/// <c>onClick</c> / <c>onPress</c> / <c>onRelease</c> (a button's handlers, see <see cref="SceneHandlers"/>).
/// An object layer's own <c>tag</c> and <c>layer</c> properties are the defaults of its objects.
/// </remarks>
public sealed class SceneBuilder
{
    public const float PixelsPerUnit = 32f;

    /// <summary>How deep prefabs may hang inside prefabs.</summary>
    public const int MaxTemplateDepth = 16;

    private readonly ContentLibrary library;
    private readonly TileLayerBuilder tileLayers;
    private readonly PropertyBinder binder;

    // The prefab maps being built, outermost first: one that turns up again contains itself.
    private readonly List<string> building = new();

    public SceneBuilder(ContentLibrary library)
    {
        this.library = library;
        tileLayers = new TileLayerBuilder(library);
        binder = new PropertyBinder(library, Problems);
    }

    /// <summary>Problems that did not stop the build (missing resources), in the order found.</summary>
    public List<ContentProblem> Problems { get; } = new();

    /// <summary>Where each built object came from: "object 12 'Key'" or "layer 'Walls'", for reports.</summary>
    public Dictionary<GameObject, string> Origins { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Builds a map's objects into the scene, in the map's order.</summary>
    public void BuildInto(TiledMap map, Scene scene)
    {
        foreach (var root in BuildMap(map)) scene.Add(root);
    }

    /// <summary>The root objects a map becomes, not yet in any scene, in the map's order.</summary>
    public List<GameObject> BuildMap(TiledMap map)
    {
        var file = library.Loader.Display(map.Path);
        var roots = new List<GameObject>();
        var built = new List<BuiltObject>();
        var byId = new Dictionary<int, BuiltObject>();
        var tileLayerIndex = 0;
        var layerCount = map.AllLayers().OfType<TiledTileLayer>().Count();
        if (layerCount > 0 && tileLayers.Backdrop(map, file) is { } backdrop)
        {
            Origins[backdrop] = "the tileset's backdrop";
            roots.Add(backdrop);
        }
        foreach (var layer in map.AllLayers())
        {
            if (layer is TiledTileLayer tiles)
            {
                var layerObject = tileLayers.Build(map, file, tiles, tileLayerIndex++ - layerCount);
                Origins[layerObject] = $"layer '{tiles.Name}'";
                roots.Add(layerObject);
            }
            else if (layer is TiledObjectLayer objects)
                foreach (var o in objects.Objects)
                {
                    var b = CreateObject(file, o);
                    if (!byId.TryAdd(o.Id, b)) throw new ContentException(file, Label(o), null, $"the object id {o.Id} is used twice");
                    built.Add(b);
                    roots.Add(b.Object);
                }
        }
        var ctx = new MapContext(map, file, byId);
        var parented = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var b in built)
        {
            if (b.Properties["parent"] is not { } parentProp) continue;
            if (parentProp.Kind != TiledPropertyKind.Object)
                throw new ContentException(file, Label(b.Source), "parent", $"must be an object reference, not a {parentProp.KindName}");
            var id = (int)parentProp.Value;
            if (id == 0) continue;
            if (!byId.TryGetValue(id, out var parent))
                throw new ContentException(file, Label(b.Source), "parent", $"refers to the object {id}, which is not in this map");
            try
            {
                b.Object.SetParent(parent.Object, keepWorldPlacement: true);
            }
            catch (InvalidOperationException e)
            {
                throw new ContentException(file, Label(b.Source), "parent", e.Message);
            }
            b.ParentSource = parent;
            parented.Add(b.Object);
        }
        // Taken out in one pass: removing each child from the list in turn made building quadratic in the objects.
        if (parented.Count > 0) roots.RemoveAll(parented.Contains);
        foreach (var b in built) binder.Apply(ctx, b);
        foreach (var b in built) LayOutInterface(ctx, b);
        return roots;
    }

    /// <summary>
    /// A template's object tree, placed at the origin: a .tj template is one object; a .tmj prefab map
    /// must hold exactly one root object, the others hanging below it through <c>parent</c>.
    /// </summary>
    public GameObject BuildTemplate(string fullPath)
    {
        if (fullPath.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase))
        {
            var display = library.Loader.Display(fullPath);
            var full = Path.GetFullPath(fullPath);
            if (building.Contains(full, StringComparer.Ordinal))
                throw new ContentException(display, null, null,
                    $"the prefab contains itself ({string.Join(" -> ", building.Append(full).SkipWhile(b => b != full).Select(library.Loader.Display))})");
            if (building.Count >= MaxTemplateDepth)
                throw new ContentException(display, null, null, $"prefabs nest more than {MaxTemplateDepth} deep ({string.Join(" -> ", building.Select(library.Loader.Display))})");
            building.Add(full);
            List<GameObject> roots;
            TiledMap map;
            try
            {
                map = library.MapAt(fullPath);
                roots = BuildMap(map);
            }
            finally
            {
                building.RemoveAt(building.Count - 1);
            }
            var file = library.Loader.Display(map.Path);
            if (roots.Count != 1)
                throw new ContentException(file, null, null, $"a prefab map must have exactly one object without a parent, but it has {roots.Count}");
            var root = roots[0];
            root.Transform.LocalPosition = Vector3.Zero;
            return root;
        }
        var template = library.Loader.LoadTemplate(fullPath);
        var tfile = library.Loader.Display(fullPath);
        var holder = new TiledMap { Path = fullPath, Width = 0, Height = 0, TileWidth = 32, TileHeight = 32 };
        var b = CreateObject(tfile, template);
        binder.Apply(new MapContext(holder, tfile, new Dictionary<int, BuiltObject>()), b);
        LayOutInterface(new MapContext(holder, tfile, new Dictionary<int, BuiltObject>()), b);
        b.Object.Transform.LocalPosition = Vector3.Zero;
        return b.Object;
    }

    internal static string Label(TiledObject o) => o.Id == 0 ? $"the template object '{o.Name}'" : $"object {o}";

    // Objects.

    private BuiltObject CreateObject(string file, TiledObject o)
    {
        var props = o.Properties;
        var kind = o.Type;
        var width = o.Width;
        var height = o.Height;
        var tile = o.Tile;
        GameObject? obj = null;
        var templateName = "";
        var templateFile = library.TemplateFileFor(o.Type);
        if (templateFile != null && o.TemplatePath != Path.GetFullPath(templateFile))
        {
            if (templateFile.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase))
            {
                obj = BuildTemplate(templateFile);
                kind = "";
            }
            else
            {
                var template = library.Loader.LoadTemplate(templateFile);
                props = template.Properties.MergedWith(props);
                kind = template.Type == o.Type ? o.Type : template.Type;
                templateName = template.Name;
                if (width == 0 && height == 0) (width, height) = (template.Width, template.Height);
                tile ??= template.Tile;
            }
        }
        var shaped = new TiledObject
        {
            Id = o.Id, Name = o.Name, Type = o.Type, X = o.X, Y = o.Y, Width = width, Height = height, Rotation = o.Rotation,
            Visible = o.Visible, Shape = tile != null ? TiledShape.Tile : o.Shape, Points = o.Points, Tile = tile,
            TemplatePath = o.TemplatePath, Properties = props, Layer = o.Layer,
        };
        var label = Label(o);
        obj ??= new GameObject();
        obj.Name = o.Name.Length > 0 ? o.Name
            : templateName.Length > 0 ? templateName
            : obj.Name != "GameObject" ? obj.Name
            : o.Type.Length > 0 ? o.Type : $"Object {o.Id}";
        if (kind.Length > 0) AddComponentByName(file, label, "type", obj, kind);
        if (props["components"] is { } list)
        {
            if (list.Kind != TiledPropertyKind.String) throw new ContentException(file, label, "components", $"must be a string of component names, not a {list.KindName}");
            foreach (var name in ((string)list.Value).Split([' ', ',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                AddComponentByName(file, label, "components", obj, name);
        }
        obj.Transform.LocalPosition = WorldPosition(shaped);
        obj.Transform.LocalRotation = -o.Rotation;
        ApplyShape(shaped, obj);
        var tag = props["tag"] ?? o.Layer.Properties["tag"];
        if (tag != null) obj.Tag = tag.Kind == TiledPropertyKind.String ? (string)tag.Value : throw new ContentException(file, label, "tag", $"must be a string, not a {tag.KindName}");
        var layer = props["layer"] ?? o.Layer.Properties["layer"];
        if (layer != null) obj.Layer = LayerNumber(file, label, layer);
        var active = o.Visible;
        if (props["active"] is { } act)
            active &= act.Kind == TiledPropertyKind.Bool ? (bool)act.Value : throw new ContentException(file, label, "active", $"must be a bool, not a {act.KindName}");
        if (!active) obj.SetActive(false);
        if (props["onClick"] != null || props["onPress"] != null || props["onRelease"] != null)
        {
            var handlers = obj.AddComponent<SceneHandlers>();
            handlers.onClick = Handler(file, label, props, "onClick");
            handlers.onPress = Handler(file, label, props, "onPress");
            handlers.onRelease = Handler(file, label, props, "onRelease");
        }
        Origins[obj] = label;
        return new BuiltObject(shaped, obj, props);
    }

    private static string Handler(string file, string label, TiledProperties props, string name)
    {
        if (props[name] is not { } p) return "";
        if (p.Kind != TiledPropertyKind.String) throw new ContentException(file, label, name, $"must be a string such as \"GameManager.StartAdventure\", not a {p.KindName}");
        var text = (string)p.Value;
        if (text.Length == 0) return "";
        if (!HandlerCall.TryParse(text, out var call, out var problem) || !call.TryResolve(out _, out problem))
            throw new ContentException(file, label, name, problem);
        return text;
    }

    private static int LayerNumber(string file, string label, TiledProperty p)
    {
        if (p.Kind == TiledPropertyKind.Int && (long)p.Value is >= 0 and <= 31) return (int)(long)p.Value;
        if (p.Kind == TiledPropertyKind.String && Layers.NameToLayer((string)p.Value) is var n and >= 0) return n;
        throw new ContentException(file, label, "layer", $"'{p.Value}' is not a physics layer; give a layer name ({string.Join(", ", TileLayerBuilder.NamedLayers())}) or a number from 0 to 31");
    }

    private static void AddComponentByName(string file, string label, string property, GameObject obj, string name)
    {
        var type = ContentLibrary.ComponentType(name)
            ?? throw new ContentException(file, label, property, $"'{name}' is neither a template in templates/ nor a component type");
        if (obj.Components.Any(c => c.GetType() == type)) return;
        obj.AddComponent(type);
    }

    private static Vector3 WorldPosition(TiledObject o)
    {
        var offset = o.Layer.TotalOffset;
        var local = o.Shape switch
        {
            TiledShape.Rectangle or TiledShape.Ellipse => new Vector2(o.Width / 2, o.Height / 2),
            TiledShape.Tile => new Vector2(o.Width / 2, -o.Height / 2),
            _ => Vector2.Zero,
        };
        if (o.Rotation != 0)
        {
            var (s, c) = MathF.SinCos(o.Rotation * MathF.PI / 180f);
            local = new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
        }
        var px = o.X + offset.X + local.X;
        var py = o.Y + offset.Y + local.Y;
        return new Vector3(px / PixelsPerUnit, -py / PixelsPerUnit, 0);
    }

    /// <summary>Colliders and sprites take their size and picture from the Tiled shape; properties may change them after.</summary>
    private void ApplyShape(TiledObject o, GameObject obj)
    {
        var size = new Vector2(o.Width, o.Height) / PixelsPerUnit;
        foreach (var c in obj.Components)
            switch (c)
            {
                case BoxCollider box when size.X > 0 && size.Y > 0:
                    box.Size = size;
                    break;
                case CircleCollider circle when size.X > 0:
                    circle.Radius = size.X / 2;
                    break;
                case PolygonCollider polygon when o.Points.Count > 0:
                    polygon.Points = o.Points.Select(p => new Vector2(p.X, -p.Y) / PixelsPerUnit).ToArray();
                    break;
                case CompositeCollider composite when size.X > 0 && size.Y > 0:
                {
                    // A rectangle of square cells as large as its shorter side, centred on the object.
                    var cell = MathF.Min(size.X, size.Y);
                    var columns = Math.Max(1, (int)MathF.Round(size.X / cell));
                    var rows = Math.Max(1, (int)MathF.Round(size.Y / cell));
                    composite.SetCells(columns, rows, Enumerable.Repeat(true, columns * rows).ToArray(), cell);
                    composite.Offset = new Vector2(-columns * cell / 2, rows * cell / 2);
                    break;
                }
            }
        if (o.Tile is { } tile)
        {
            var sprite = obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
            sprite.Picture = tileLayers.TilePicture(tile);
            var picture = sprite.Picture;
            var sx = o.Width > 0 ? o.Width / picture.Width : 1f;
            var sy = o.Height > 0 ? o.Height / picture.Height : 1f;
            obj.Transform.LocalScale = new Vector3(tile.FlipX ? -sx : sx, tile.FlipY ? -sy : sy, 1);
        }
    }

    // Interface layout.

    /// <summary>
    /// An interface object (one with a <see cref="UiRect"/>) takes its size from its Tiled rectangle,
    /// and its offset from where that rectangle sits in its parent's rectangle (the map's, for a root),
    /// unless its properties set <c>Size</c> or <c>Offset</c>. Anchors and pivots count from the top left.
    /// </summary>
    private static void LayOutInterface(MapContext ctx, BuiltObject b)
    {
        if (b.Object.GetComponent<UiRect>() is not { } rect) return;
        var o = b.Source;
        // A point that places a prefab keeps the prefab's own layout.
        if (o.Width <= 0 || o.Height <= 0) return;
        var (px, py, pw, ph) = b.ParentSource is { } parent
            ? (parent.Source.X, parent.Source.Y, parent.Source.Width, parent.Source.Height)
            : (0f, 0f, (float)ctx.Map.Width * ctx.Map.TileWidth, (float)ctx.Map.Height * ctx.Map.TileHeight);
        // The anchors mark a box in the parent (a point when min and max agree); the size is what the
        // rectangle adds to that box, the offset where its pivot sits from the box's pivot point.
        var boxMin = new Vector2(px + rect.AnchorMin.X * pw, py + rect.AnchorMin.Y * ph);
        var boxMax = new Vector2(px + rect.AnchorMax.X * pw, py + rect.AnchorMax.Y * ph);
        if (!b.SetMembers.Contains(nameof(UiRect.Size))) rect.Size = new Vector2(o.Width, o.Height) - (boxMax - boxMin);
        if (!b.SetMembers.Contains(nameof(UiRect.Offset)))
        {
            var reference = boxMin + (boxMax - boxMin) * rect.Pivot;
            var pivotPoint = new Vector2(o.X + rect.Pivot.X * o.Width, o.Y + rect.Pivot.Y * o.Height);
            rect.Offset = pivotPoint - reference;
        }
    }
}
