/*
 * Builds game objects from parsed Tiled data in passes, because objects may refer to others that
 * come later in the map. BuildMap first creates the objects with their components, then links
 * parents, then applies custom properties through reflection, and last lays out interface
 * rectangles. CreateObject may call BuildTemplate for a prefab map, which runs the same passes on
 * that map with its own table of ids. Mistakes in the content throw ContentException with file,
 * object and property, while resources that are missing or fail to load are collected in Problems
 * and leave the member null. Tile pictures and clips are cached for the builder's lifetime.
 */
using System.Numerics;
using System.Reflection;
using Glyphwarden.Content.Tiled;
using Glyphwarden.Engine;

namespace Glyphwarden.Content;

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

    /// <summary>
    /// ApplyProperties skips these names because CreateObject and BuildMap handle them. A component
    /// member with one of these names therefore cannot be set from Tiled. The comparison is
    /// case-sensitive, so "Tag" is looked up as a member.
    /// </summary>
    private static readonly HashSet<string> reserved = new(StringComparer.Ordinal)
    {
        "tag", "layer", "parent", "components", "active", "onClick", "onPress", "onRelease",
    };

    private readonly ContentLibrary library;
    /// <summary>
    /// Keyed by tileset path and local tile id, so maps built by the same builder share one Picture
    /// per tile. Flips are not part of the key, since they belong to the cell or to the object's
    /// scale.
    /// </summary>
    private readonly Dictionary<(string, int), Picture> tilePictures = new();
    /// <summary>
    /// A null entry means the tile was looked at and has no animation.
    /// </summary>
    private readonly Dictionary<(string, int), AnimationClip?> tileClips = new();

    public SceneBuilder(ContentLibrary library) => this.library = library;

    /// <summary>Problems that did not stop the build (missing resources), in the order found.</summary>
    public List<ContentProblem> Problems { get; } = new();

    /// <summary>Where each built object came from: "object 12 'Key'" or "layer 'Walls'", for reports.</summary>
    public Dictionary<GameObject, string> Origins { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Builds a map's objects into the scene, in the map's order.</summary>
    public void BuildInto(TiledMap map, Scene scene)
    {
        // Children are not added here: BuildMap has already taken them out of the list, and they
        // hang below their parents.
        foreach (var root in BuildMap(map)) scene.Add(root);
    }

    /// <summary>The root objects a map becomes, not yet in any scene, in the map's order.</summary>
    public List<GameObject> BuildMap(TiledMap map)
    {
        var file = library.Loader.Display(map.Path);
        var roots = new List<GameObject>();
        var built = new List<Built>();
        // Object ids are unique within one map only, so this table serves one call. A prefab map
        // built along the way gets its own.
        var byId = new Dictionary<int, Built>();
        var tileLayerIndex = 0;
        // Counted beforehand so that the default sorting orders end at -1: three tile layers get
        // -3, -2 and -1, later ones above earlier ones and all of them below order 0.
        var layerCount = map.AllLayers().OfType<TiledTileLayer>().Count();
        foreach (var layer in map.AllLayers())
        {
            if (layer is TiledTileLayer tiles)
                roots.Add(BuildTileLayer(map, file, tiles, tileLayerIndex++ - layerCount));
            else if (layer is TiledObjectLayer objects)
                foreach (var o in objects.Objects)
                {
                    var b = CreateObject(map, file, o);
                    // References are resolved by id, so a second object with the same id would
                    // make them ambiguous.
                    if (!byId.TryAdd(o.Id, b)) throw new ContentException(file, Label(o), null, $"the object id {o.Id} is used twice");
                    built.Add(b);
                    roots.Add(b.Object);
                }
        }
        var ctx = new MapContext(map, file, byId);
        // Runs after the creation pass, so a child may stand before its parent in the map. An
        // object without a parent property stays a root.
        foreach (var b in built)
        {
            if (b.Properties["parent"] is not { } parentProp) continue;
            if (parentProp.Kind != TiledPropertyKind.Object)
                throw new ContentException(file, Label(b.Source), "parent", $"must be an object reference, not a {parentProp.KindName}");
            // Object references are boxed as int, unlike Int properties, which are boxed as long.
            // Unboxing to the wrong one would throw.
            var id = (int)parentProp.Value;
            // The id 0 is an empty reference, so the object stays a root.
            if (id == 0) continue;
            if (!byId.TryGetValue(id, out var parent))
                throw new ContentException(file, Label(b.Source), "parent", $"refers to the object {id}, which is not in this map");
            try
            {
                // The positions set so far are measured from the map's corner. Keeping the world
                // placement turns them into positions relative to the parent without moving the
                // object.
                b.Object.SetParent(parent.Object, keepWorldPlacement: true);
            }
            catch (InvalidOperationException e)
            {
                throw new ContentException(file, Label(b.Source), "parent", e.Message);
            }
            // LayOutInterface needs the parent's Tiled rectangle, which the GameObject does not
            // hold.
            b.ParentSource = parent;
            roots.Remove(b.Object);
        }
        // Needs the complete id table, because a property may refer to any object of the map.
        foreach (var b in built) ApplyProperties(ctx, b);
        // Comes after the properties, since the layout reads anchors and pivot that they may have
        // set and must know whether they set Size or Offset.
        foreach (var b in built) LayOutInterface(ctx, b);
        return roots;
    }

    /// <summary>
    /// A template's object tree, placed at the origin: a .tj template is one object; a .tmj prefab map
    /// must hold exactly one root object, the others hanging below it through <c>parent</c>.
    /// </summary>
    public GameObject BuildTemplate(string fullPath)
    {
        // A prefab map goes through the full BuildMap, so its objects can refer to each other. Any
        // other extension is loaded as a single template object.
        if (fullPath.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase))
        {
            var map = library.MapAt(fullPath);
            var roots = BuildMap(map);
            var file = library.Loader.Display(map.Path);
            if (roots.Count != 1)
                throw new ContentException(file, null, null, $"a prefab map must have exactly one object without a parent, but it has {roots.Count}");
            var root = roots[0];
            // Only the position is reset; the rotation and scale from the prefab map stay. The
            // children move along with the root.
            root.Transform.LocalPosition = Vector3.Zero;
            return root;
        }
        var template = library.Loader.LoadTemplate(fullPath);
        var tfile = library.Loader.Display(fullPath);
        // A template belongs to no map, so an empty one stands in where a map is required. With a
        // size of 0 by 0, the interface layout measures the anchors of a template's root from the
        // point (0, 0).
        var holder = new TiledMap { Path = fullPath, Width = 0, Height = 0, TileWidth = 32, TileHeight = 32 };
        var b = CreateObject(holder, tfile, template);
        // The id table is empty, so an object reference other than 0 in a single-object template
        // is refused as not being in the map.
        ApplyProperties(new MapContext(holder, tfile, new Dictionary<int, Built>()), b);
        LayOutInterface(new MapContext(holder, tfile, new Dictionary<int, Built>()), b);
        b.Object.Transform.LocalPosition = Vector3.Zero;
        return b.Object;
    }

    /// <summary>
    /// Carries one object from pass to pass: its Tiled source with the template's size and tile
    /// filled in, the scene object, and the properties after merging with the template's.
    /// </summary>
    private sealed class Built(TiledObject source, GameObject obj, TiledProperties properties)
    {
        public TiledObject Source { get; } = source;
        public GameObject Object { get; } = obj;
        public TiledProperties Properties { get; } = properties;
        /// <summary>
        /// Stays null for a root, and LayOutInterface then measures against the map.
        /// </summary>
        public Built? ParentSource { get; set; }
        /// <summary>
        /// Holds member names without their component prefix, so both "Size" and "UiRect.Size" are
        /// recorded as "Size". Only the properties of this Built count; those applied inside a
        /// prefab map were recorded on that map's own Built.
        /// </summary>
        public HashSet<string> SetMembers { get; } = new(StringComparer.Ordinal);
    }

    private sealed record MapContext(TiledMap Map, string File, Dictionary<int, Built> ById);

    /// <summary>
    /// A template object carries the id 0, so it is reported by its name instead.
    /// </summary>
    private static string Label(TiledObject o) => o.Id == 0 ? $"the template object '{o.Name}'" : $"object {o}";

    // Tile layers.

    private GameObject BuildTileLayer(TiledMap map, string file, TiledTileLayer layer, int defaultOrder)
    {
        var label = $"layer '{layer.Name}'";
        var obj = new GameObject(layer.Name);
        Origins[obj] = label;
        var offset = layer.TotalOffset;
        // Only y changes sign, because Tiled counts it downwards: an offset of (64, 32) pixels
        // becomes (2, -1) units.
        obj.Transform.LocalPosition = new Vector3(offset.X / PixelsPerUnit, -offset.Y / PixelsPerUnit, 0);
        var cells = new TileCell[layer.Data.Length];
        var solid = new bool[layer.Data.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            // An empty cell resolves to null. It keeps the default TileCell and stays false in
            // solid, so it is neither drawn nor part of the collider.
            if (map.ResolveGid(layer.Data[i]) is not { } tile) continue;
            cells[i] = new TileCell(TilePicture(tile), tile.FlipX, tile.FlipY, tile.FlipDiagonal, TileClip(tile));
            solid[i] = true;
        }
        var renderer = obj.AddComponent<TileLayerRenderer>();
        renderer.Columns = layer.Width;
        renderer.Rows = layer.Height;
        renderer.TileSize = map.TileWidth / PixelsPerUnit;
        renderer.Cells = cells;
        // The layer's opacity multiplies the tint's own alpha: an alpha of 0.5 at an opacity of
        // 0.5 gives 0.25. Without a tint the base is white.
        renderer.Color = (layer.TintColor ?? Color.White) is var tint ? tint.WithAlpha(tint.A * layer.Opacity) : Color.White;
        renderer.SortingOrder = defaultOrder;
        // A room shows no emptiness beyond its map: its outermost cells continue outwards.
        renderer.ExtendsEdges = true;
        // Only the drawing is switched off. A hidden layer with a collision property still gets
        // its collider, which allows invisible walls.
        renderer.Enabled = layer.VisibleInTree;
        foreach (var p in layer.Properties.All)
            switch (p.Name)
            {
                // The property's value names the physics layer and its presence asks for a
                // collider. An empty value or one that is not a string adds none. Each filled cell
                // is solid, whatever its tile.
                case "collision":
                {
                    var name = p.Value as string ?? "";
                    if (p.Kind != TiledPropertyKind.String || name.Length == 0) break;
                    var number = Layers.NameToLayer(name);
                    if (number < 0) throw new ContentException(file, label, p.Name, $"'{name}' is not a physics layer; the named layers are {string.Join(", ", NamedLayers())}");
                    obj.Layer = number;
                    var collider = obj.AddComponent<CompositeCollider>();
                    collider.SetCells(layer.Width, layer.Height, solid, map.TileWidth / PixelsPerUnit);
                    // Read directly from the properties instead of in its own case below, so the
                    // result does not depend on which of the two properties is listed first.
                    collider.IsTrigger = layer.Properties.GetBool("trigger") ?? false;
                    break;
                }
                // Only the type is checked here; the value takes effect with collision. On a layer
                // without a collider it does nothing.
                case "trigger":
                    if (p.Kind != TiledPropertyKind.Bool) throw new ContentException(file, label, p.Name, $"must be a bool, not a {p.KindName}");
                    break;
                case "tag":
                    obj.Tag = p.Kind == TiledPropertyKind.String ? (string)p.Value : throw new ContentException(file, label, p.Name, $"must be a string, not a {p.KindName}");
                    break;
                case "sortingOrder":
                    // Int properties are boxed as long, so the value must be unboxed as long
                    // before it is narrowed to int.
                    renderer.SortingOrder = p.Kind == TiledPropertyKind.Int ? (int)(long)p.Value : throw new ContentException(file, label, p.Name, $"must be an int, not a {p.KindName}");
                    break;
                // An unknown name stops the build, so a misspelled property shows up instead of
                // being ignored.
                default:
                    throw new ContentException(file, label, p.Name, "a tile layer knows the properties collision, trigger, tag and sortingOrder only");
            }
        return obj;
    }

    /// <summary>
    /// Goes through the layer numbers 0 to 31 and leaves out those without a name. The error
    /// messages use it to show the valid choices.
    /// </summary>
    private static IEnumerable<string> NamedLayers() =>
        Enumerable.Range(0, 32).Select(Layers.LayerToName).Where(n => n.Length > 0);

    /// <summary>
    /// Cuts one tile out of the tileset's image. The picture takes the tile's own "name" property,
    /// or else tileset and id, such as "Walls#5".
    /// </summary>
    private Picture TilePicture(TiledTileRef tile)
    {
        var key = (tile.Tileset.Path, tile.LocalId);
        if (tilePictures.TryGetValue(key, out var picture)) return picture;
        var (x, y) = tile.Tileset.TileOrigin(tile.LocalId);
        var name = tile.Tileset.Tiles.GetValueOrDefault(tile.LocalId)?.Properties.GetString("name");
        picture = new Picture(library.Relative(tile.Tileset.ImagePath), x, y, tile.Tileset.TileWidth, tile.Tileset.TileHeight, PixelsPerUnit)
        {
            Name = name ?? $"{tile.Tileset.Name}#{tile.LocalId}",
        };
        tilePictures[key] = picture;
        return picture;
    }

    /// <summary>
    /// Builds the clip of an animated tile, or returns null for a still one. Null results are
    /// cached as well, which is why the lookup tests TryGetValue and not the clip.
    /// </summary>
    private AnimationClip? TileClip(TiledTileRef tile)
    {
        var key = (tile.Tileset.Path, tile.LocalId);
        if (tileClips.TryGetValue(key, out var clip)) return clip;
        var frames = tile.Tileset.Tiles.GetValueOrDefault(tile.LocalId)?.Animation;
        if (frames is { Count: > 0 })
        {
            // The copy changes only the local id, so the frames come from the same tileset and
            // share the picture cache.
            var pictures = frames.Select(f => TilePicture(tile with { LocalId = f.TileId })).ToList();
            // A clip has one frame rate, so differing durations are averaged: frames of 100 and
            // 300 ms give 200 ms, or 5 frames per second. The lower limit of 1 ms prevents a
            // division by zero.
            var averageMs = Math.Max(1.0, frames.Average(f => f.DurationMs));
            clip = new AnimationClip(TilePicture(tile).Name, pictures, (float)(1000.0 / averageMs));
        }
        tileClips[key] = clip;
        return clip;
    }

    // Objects.

    private Built CreateObject(TiledMap map, string file, TiledObject o)
    {
        var props = o.Properties;
        var kind = o.Type;
        var width = o.Width;
        var height = o.Height;
        var tile = o.Tile;
        GameObject? obj = null;
        var templateName = "";
        var templateFile = library.TemplateFileFor(o.Type);
        // An object whose TemplatePath is already this template's file goes past this block, so
        // the template is not applied to it a second time.
        if (templateFile != null && o.TemplatePath != Path.GetFullPath(templateFile))
        {
            if (templateFile.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase))
            {
                // The prefab's root becomes this object, with its components and children in
                // place. Clearing kind matters: the type names the prefab, and looking it up as a
                // component would fail.
                obj = BuildTemplate(templateFile);
                kind = "";
            }
            else
            {
                var template = library.Loader.LoadTemplate(templateFile);
                props = template.Properties.MergedWith(props);
                // The component to add comes from the template's own type, not from the type name
                // that led to the template.
                kind = template.Type == o.Type ? o.Type : template.Type;
                templateName = template.Name;
                // The template's size counts only when the object has neither width nor height. An
                // object of 64 by 0 keeps its own values.
                if (width == 0 && height == 0) (width, height) = (template.Width, template.Height);
                tile ??= template.Tile;
            }
        }
        // A copy with the resolved size, tile and properties, so that the loaded map stays
        // unchanged. Having a tile makes the shape a Tile even when the object was drawn as a
        // point or rectangle, which changes where WorldPosition finds the centre.
        var shaped = new TiledObject
        {
            Id = o.Id, Name = o.Name, Type = o.Type, X = o.X, Y = o.Y, Width = width, Height = height, Rotation = o.Rotation,
            Visible = o.Visible, Shape = tile != null ? TiledShape.Tile : o.Shape, Points = o.Points, Tile = tile,
            TemplatePath = o.TemplatePath, Properties = props, Layer = o.Layer,
        };
        var label = Label(o);
        obj ??= new GameObject();
        // The first name available wins: the object's own, the template's, the prefab root's
        // unless it is just "GameObject", then the type. An unnamed, untyped object with the id 12
        // becomes "Object 12".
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
        // The sign changes with the y axis: Tiled's positive angles turn clockwise where y points
        // down.
        obj.Transform.LocalRotation = -o.Rotation;
        // Must follow the adding of components, because it sizes the ones already present. Custom
        // properties are applied later and so override these sizes.
        ApplyShape(shaped, obj);
        // The object's own or its template's tag comes before the layer's default. The layer
        // property below follows the same order.
        var tag = props["tag"] ?? o.Layer.Properties["tag"];
        if (tag != null) obj.Tag = tag.Kind == TiledPropertyKind.String ? (string)tag.Value : throw new ContentException(file, label, "tag", $"must be a string, not a {tag.KindName}");
        var layer = props["layer"] ?? o.Layer.Properties["layer"];
        if (layer != null) obj.Layer = LayerNumber(file, label, layer);
        // The object is active only if it is visible in Tiled and its active property, when
        // present, is true. Setting active to true does not show a hidden object.
        var active = o.Visible;
        if (props["active"] is { } act)
            active &= act.Kind == TiledPropertyKind.Bool ? (bool)act.Value : throw new ContentException(file, label, "active", $"must be a bool, not a {act.KindName}");
        if (!active) obj.SetActive(false);
        // One component holds all three handlers, and a handler that is not given becomes an empty
        // string.
        if (props["onClick"] != null || props["onPress"] != null || props["onRelease"] != null)
        {
            var handlers = obj.AddComponent<SceneHandlers>();
            handlers.onClick = Handler(file, label, props, "onClick");
            handlers.onPress = Handler(file, label, props, "onPress");
            handlers.onRelease = Handler(file, label, props, "onRelease");
        }
        // For a prefab's root this replaces the entry made while the prefab was built, so reports
        // point to the placed object.
        Origins[obj] = label;
        return new Built(shaped, obj, props);
    }

    /// <summary>
    /// Returns the handler's text after checking that it parses and resolves. A misspelled target
    /// therefore fails while the scene is built and not when the button is pressed. A missing or
    /// empty property gives an empty string.
    /// </summary>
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

    /// <summary>
    /// Accepts an Int from 0 to 31 or a layer's name. The string "3" is looked up as a name, not
    /// read as a number.
    /// </summary>
    private static int LayerNumber(string file, string label, TiledProperty p)
    {
        if (p.Kind == TiledPropertyKind.Int && (long)p.Value is >= 0 and <= 31) return (int)(long)p.Value;
        if (p.Kind == TiledPropertyKind.String && Layers.NameToLayer((string)p.Value) is var n and >= 0) return n;
        throw new ContentException(file, label, "layer", $"'{p.Value}' is not a physics layer; give a layer name ({string.Join(", ", NamedLayers())}) or a number from 0 to 31");
    }

    private static void AddComponentByName(string file, string label, string property, GameObject obj, string name)
    {
        var type = ContentLibrary.ComponentType(name)
            ?? throw new ContentException(file, label, property, $"'{name}' is neither a template in templates/ nor a component type");
        // Skips a component of exactly this type, so naming one that the prefab already has does
        // not add a second. A derived type does not count as present.
        if (obj.Components.Any(c => c.GetType() == type)) return;
        obj.AddComponent(type);
    }

    /// <summary>
    /// Finds the object's centre in world units. Tiled places a rectangle or ellipse by its
    /// top-left corner and a tile by its bottom-left corner; other shapes keep their origin. A 64
    /// by 32 rectangle at (100, 200) has its centre at pixel (132, 216), which becomes (4.125,
    /// -6.75).
    /// </summary>
    private static Vector3 WorldPosition(TiledObject o)
    {
        var offset = o.Layer.TotalOffset;
        var local = o.Shape switch
        {
            TiledShape.Rectangle or TiledShape.Ellipse => new Vector2(o.Width / 2, o.Height / 2),
            TiledShape.Tile => new Vector2(o.Width / 2, -o.Height / 2),
            _ => Vector2.Zero,
        };
        // Tiled turns an object around its origin, so the way to the centre turns too. For the
        // same rectangle at 90 degrees, (32, 16) becomes (-16, 32) and the centre lies at pixel
        // (84, 232).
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
                // A point object has no size, so the guards here let colliders keep the size they
                // already have.
                case BoxCollider box when size.X > 0 && size.Y > 0:
                    box.Size = size;
                    break;
                // The width alone decides: 64 pixels are 2 units, so the radius is 1.
                case CircleCollider circle when size.X > 0:
                    circle.Radius = size.X / 2;
                    break;
                case PolygonCollider polygon when o.Points.Count > 0:
                    // The points are relative to the object's origin, so they need scaling and the
                    // y flip but no offset.
                    polygon.Points = o.Points.Select(p => new Vector2(p.X, -p.Y) / PixelsPerUnit).ToArray();
                    break;
                case CompositeCollider composite when size.X > 0 && size.Y > 0:
                {
                    // A rectangle of square cells as large as its shorter side, centred on the object.
                    var cell = MathF.Min(size.X, size.Y);
                    // A rectangle of 96 by 32 pixels is 3 by 1 units, giving cells of 1 unit in 3
                    // columns and 1 row. The longer side is rounded to whole cells.
                    var columns = Math.Max(1, (int)MathF.Round(size.X / cell));
                    var rows = Math.Max(1, (int)MathF.Round(size.Y / cell));
                    composite.SetCells(columns, rows, Enumerable.Repeat(true, columns * rows).ToArray(), cell);
                    // Moves the grid's top-left corner half its extent left and up from the
                    // centre: (-1.5, 0.5) for 3 by 1 cells.
                    composite.Offset = new Vector2(-columns * cell / 2, rows * cell / 2);
                    break;
                }
            }
        if (o.Tile is { } tile)
        {
            var sprite = obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
            sprite.Picture = TilePicture(tile);
            var picture = sprite.Picture;
            // The scale stretches the picture to the object's size: a 32-pixel tile drawn 64 wide
            // gets 2. A size of 0 leaves the scale at 1, and a flip makes it negative.
            var sx = o.Width > 0 ? o.Width / picture.Width : 1f;
            var sy = o.Height > 0 ? o.Height / picture.Height : 1f;
            obj.Transform.LocalScale = new Vector3(tile.FlipX ? -sx : sx, tile.FlipY ? -sy : sy, 1);
        }
    }

    // Properties.

    private void ApplyProperties(MapContext ctx, Built b)
    {
        var label = Label(b.Source);
        var arrays = new Dictionary<string, SortedDictionary<int, TiledProperty>>(StringComparer.Ordinal);
        foreach (var p in b.Properties.All)
        {
            if (reserved.Contains(p.Name)) continue;
            var bracket = p.Name.IndexOf('[');
            // Only a non-negative number in closing brackets after a name counts as an index.
            // Anything else is treated as a plain member name and fails in FindMember.
            if (bracket > 0 && p.Name.EndsWith(']') && int.TryParse(p.Name[(bracket + 1)..^1], out var index) && index >= 0)
            {
                var baseName = p.Name[..bracket];
                if (!arrays.TryGetValue(baseName, out var items)) arrays[baseName] = items = new SortedDictionary<int, TiledProperty>();
                items[index] = p;
                continue;
            }
            var member = FindMember(ctx, b, label, p.Name);
            member.Set(Convert(ctx, b, label, p.Name, p, member.Type));
            // Tells LayOutInterface that this member was given explicitly and must not be
            // computed.
            b.SetMembers.Add(member.ShortName);
        }
        foreach (var (name, items) in arrays)
        {
            var member = FindMember(ctx, b, label, name + "[]");
            var elementType = ElementType(member.Type)
                ?? throw new ContentException(ctx.File, label, name + "[0]", $"'{name}' is a {TypeName(member.Type)}, not a list; set it without an index");
            // The keys are distinct, sorted and not negative, so a highest key of count minus one
            // proves that there are no gaps. With the indexes 0, 1 and 3, the last is 3 but should
            // be 2. An entry exists only once it has an element, so Last always finds one.
            if (items.Keys.Last() != items.Count - 1)
                throw new ContentException(ctx.File, label, $"{name}[{items.Count}]", $"the indexes of '{name}' must run from 0 without gaps");
            var values = Array.CreateInstance(elementType, items.Count);
            foreach (var (i, p) in items) values.SetValue(Convert(ctx, b, label, p.Name, p, elementType), i);
            // A List of the element type also fits the interface types that ElementType accepts.
            // The variable is typed Array, so it reaches the constructor as one argument; an
            // object[] would be spread into several.
            object collection = member.Type.IsArray
                ? values
                : Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), values)!;
            member.Set(collection);
            b.SetMembers.Add(member.ShortName);
        }
    }

    /// <summary>
    /// Gives the element type of an array or of one of the four supported generic list types, and
    /// null for anything else, which the caller reports as not being a list.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IReadOnlyList<>) || d == typeof(IEnumerable<>)))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Joins a member's setter with the place in the content it was found for, so that a failing
    /// setter can be reported like any other content error.
    /// </summary>
    private sealed record MemberTarget(string ShortName, Type Type, Action<object?> Setter)
    {
        public string File { get; init; } = "";
        public string Label { get; init; } = "";
        public string Property { get; init; } = "";

        /// <summary>Sets the value; a setter that refuses it is an error of this property.</summary>
        public void Set(object? value)
        {
            try
            {
                Setter(value);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                // Reflection wraps an exception thrown by a property setter, so the inner message
                // is the one that says why the value was refused.
                throw new ContentException(File, Label, Property, $"the value is refused: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Finds the public field or property that a name refers to. A plain name goes to the first
    /// component that has it, in component order; "UiRect.Size" looks only at components whose type
    /// is called UiRect. A trailing "[]" is removed, and errors then show the name as "[0]".
    /// </summary>
    private static MemberTarget FindMember(MapContext ctx, Built b, string label, string propertyName)
    {
        var name = propertyName.EndsWith("[]", StringComparison.Ordinal) ? propertyName[..^2] : propertyName;
        var shown = propertyName.EndsWith("[]", StringComparison.Ordinal) ? name + "[0]" : propertyName;
        string? typeName = null;
        var dot = name.LastIndexOf('.');
        if (dot > 0)
        {
            typeName = name[..dot];
            name = name[(dot + 1)..];
        }
        foreach (var component in b.Object.Components)
        {
            var type = component.GetType();
            if (typeName != null && type.Name != typeName) continue;
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            // Read-only fields and constants are passed over, and below so are indexers and
            // properties without a public setter. The search then goes on to the next component.
            if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
                return new MemberTarget(name, field.FieldType, v => field.SetValue(component, v)) { File = ctx.File, Label = label, Property = shown };
            if (type.GetProperty(name, flags) is { CanWrite: true } prop && prop.GetSetMethod() != null && prop.GetIndexParameters().Length == 0)
                return new MemberTarget(name, prop.PropertyType, v => prop.SetValue(component, v)) { File = ctx.File, Label = label, Property = shown };
        }
        // Distinguishes a missing component, a component without the member, and a plain name that
        // no component knows.
        var where = typeName != null
            ? b.Object.Components.Any(c => c.GetType().Name == typeName) ? $"{typeName} has no public field or settable property '{name}'" : $"the object has no {typeName} component"
            : $"no component of the object ({string.Join(", ", b.Object.Components.Select(c => c.GetType().Name))}) has a public field or settable property '{name}'";
        throw new ContentException(ctx.File, label, shown, where);
    }

    /// <summary>
    /// Turns a Tiled value into exactly the type the member needs, because reflection would refuse
    /// a near match. Kinds are checked strictly, with few exceptions such as an int for a float.
    /// Null comes back only for empty references, empty paths and resources that could not be
    /// loaded.
    /// </summary>
    private object? Convert(MapContext ctx, Built b, string label, string property, TiledProperty p, Type target)
    {
        ContentException Wrong(string expected) =>
            new(ctx.File, label, property, $"wants {expected}, but the value is a {p.KindName}");
        var nullable = Nullable.GetUnderlyingType(target);
        // A nullable member is set through its underlying type, as a boxed value fits both.
        if (nullable != null) target = nullable;
        if (target == typeof(string))
            return p.Kind == TiledPropertyKind.String ? p.Value : throw Wrong("a string");
        if (target == typeof(bool))
            return p.Kind == TiledPropertyKind.Bool ? p.Value : throw Wrong("a bool");
        if (target == typeof(int) || target == typeof(long) || target == typeof(short) || target == typeof(byte))
        {
            if (p.Kind != TiledPropertyKind.Int) throw Wrong("an int");
            try
            {
                // The value is a long, and ChangeType checks the range: 300 for a byte member
                // overflows and becomes a content error.
                return System.Convert.ChangeType(p.Value, target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new ContentException(ctx.File, label, property, $"{p.Value} does not fit in a {TypeName(target)}");
            }
        }
        if (target == typeof(float) || target == typeof(double))
        {
            var d = p.Kind switch
            {
                TiledPropertyKind.Int => (double)(long)p.Value,
                TiledPropertyKind.Float => (double)p.Value,
                _ => throw Wrong("a float or an int"),
            };
            // The cast to object keeps the float boxed as a float. Without it, the conditional
            // would widen both branches to double, which a float member refuses.
            return target == typeof(float) ? (object)(float)d : d;
        }
        if (target.IsEnum)
        {
            if (p.Kind != TiledPropertyKind.String) throw Wrong($"one of {string.Join(", ", Enum.GetNames(target))}");
            var text = (string)p.Value;
            // Checked by exact name first, because Enum.Parse alone would also accept numbers and
            // comma-separated lists.
            if (!Enum.GetNames(target).Contains(text))
                throw new ContentException(ctx.File, label, property, $"'{text}' is not one of {string.Join(", ", Enum.GetNames(target))}");
            return Enum.Parse(target, text);
        }
        if (target == typeof(Color))
        {
            if (p.Kind == TiledPropertyKind.Color) return p.Value;
            if (p.Kind == TiledPropertyKind.String && Color.TryParseHex((string)p.Value, out var c)) return c;
            throw Wrong("a color");
        }
        if (target == typeof(Vector2) || target == typeof(Vector3))
        {
            var parts = VectorParts(p) ?? throw Wrong("a string \"x,y\" or a class with members x and y");
            // A Vector2 takes exactly two numbers; a Vector3 takes two or three, and "1,2" becomes
            // (1, 2, 0).
            if (parts.Length < 2 || parts.Length > 3 || (target == typeof(Vector2) && parts.Length != 2))
                throw new ContentException(ctx.File, label, property, $"a {TypeName(target)} needs {(target == typeof(Vector2) ? 2 : 3)} numbers");
            return target == typeof(Vector2) ? new Vector2(parts[0], parts[1]) : new Vector3(parts[0], parts[1], parts.Length > 2 ? parts[2] : 0);
        }
        if (target == typeof(GameObject) || target == typeof(Transform) || typeof(Component).IsAssignableFrom(target))
        {
            if (p.Kind != TiledPropertyKind.Object) throw Wrong("an object reference");
            var id = (int)p.Value;
            // An empty reference sets the member to null.
            if (id == 0) return null;
            if (!ctx.ById.TryGetValue(id, out var other))
                throw new ContentException(ctx.File, label, property, $"refers to the object {id}, which is not in this map");
            if (target == typeof(GameObject)) return other.Object;
            if (target == typeof(Transform)) return other.Object.Transform;
            // Takes the first component that fits, so a member typed as a base class accepts a
            // derived component.
            return other.Object.Components.FirstOrDefault(target.IsInstanceOfType)
                ?? throw new ContentException(ctx.File, label, property, $"the object {other.Source} has no {TypeName(target)} component");
        }
        if (target == typeof(Picture) || target == typeof(AnimationClip) || target == typeof(AudioClip) || target == typeof(Template) || target == typeof(AnimatorController))
        {
            var path = p.Kind switch
            {
                TiledPropertyKind.File => library.ResourcePathOf((string)p.Value, target)
                    ?? throw new ContentException(ctx.File, label, property, $"the file '{library.Relative((string)p.Value)}' is not under images/, sounds/, music/, templates/ or animators/"),
                TiledPropertyKind.String => (string)p.Value,
                _ => throw Wrong("a file or a resource path"),
            };
            if (path.Length == 0) return null;
            return LoadResource(ctx, label, property, path, target);
        }
        throw new ContentException(ctx.File, label, property, $"fields of the kind {TypeName(target)} cannot be set from Tiled");
    }

    /// <summary>
    /// Loads a resource and checks that it suits the member. A missing or unreadable resource is
    /// noted and gives null, so the build goes on; a resource of the wrong type throws.
    /// </summary>
    private object? LoadResource(MapContext ctx, string label, string property, string path, Type target)
    {
        if (!library.Resources.Contains(path))
        {
            Problem(ctx.File, label, property, $"the resource '{path}' does not exist");
            return null;
        }
        object resource;
        try
        {
            resource = library.Resources.LoadAny(path);
        }
        catch (ResourceException e)
        {
            Problem(ctx.File, label, property, e.Message);
            return null;
        }
        // A still picture serves where a clip is wanted: it becomes a clip of one frame.
        if (target == typeof(AnimationClip) && resource is Picture still) return new AnimationClip(still.Name, [still], 1f, loop: false);
        if (!target.IsInstanceOfType(resource))
            throw new ContentException(ctx.File, label, property, $"the resource '{path}' is a {resource.GetType().Name}, not a {TypeName(target)}");
        return resource;
    }

    private void Problem(string file, string label, string property, string problem)
    {
        var found = new ContentProblem(file, label, property, problem);
        Problems.Add(found);
        library.Log?.Error(found.ToString());
    }

    /// <summary>
    /// Reads the numbers of a vector, or returns null if the value does not have that form. The
    /// caller checks how many there are. Parsing ignores the system's culture, because a decimal
    /// comma would clash with the separator.
    /// </summary>
    private static float[]? VectorParts(TiledProperty p)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (p.Kind == TiledPropertyKind.String)
        {
            var parts = ((string)p.Value).Split(',', StringSplitOptions.TrimEntries);
            var values = new float[parts.Length];
            for (var i = 0; i < parts.Length; i++)
                if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, inv, out values[i])) return null;
            return values;
        }
        if (p.Kind == TiledPropertyKind.Class && p.Value is Dictionary<string, object> members)
        {
            var list = new List<float>();
            // A class value must have x and y as doubles. Without z the result has two numbers.
            foreach (var axis in new[] { "x", "y", "z" })
                if (members.TryGetValue(axis, out var v) && v is double d) list.Add((float)d);
                else if (axis != "z") return null;
            return list.ToArray();
        }
        return null;
    }

    /// <summary>
    /// Writes types for error messages the way C# source does, calling itself for elements and
    /// arguments: a list of floats reads "List&lt;float&gt;" instead of "List`1".
    /// </summary>
    private static string TypeName(Type t) => t.IsArray ? TypeName(t.GetElementType()!) + "[]"
        : t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(",", t.GetGenericArguments().Select(TypeName))}>"
        : t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : t.Name;

    // Interface layout.

    /// <summary>
    /// An interface object (one with a <see cref="UiRect"/>) takes its size from its Tiled rectangle,
    /// and its offset from where that rectangle sits in its parent's rectangle (the map's, for a root),
    /// unless its properties set <c>Size</c> or <c>Offset</c>. Anchors and pivots count from the top left.
    /// </summary>
    private static void LayOutInterface(MapContext ctx, Built b)
    {
        if (b.Object.GetComponent<UiRect>() is not { } rect) return;
        var o = b.Source;
        // A point that places a prefab keeps the prefab's own layout.
        if (o.Width <= 0 || o.Height <= 0) return;
        // The values stay in Tiled pixels with y down, so no conversion to world units takes place
        // here. The parent's source already includes a size taken from its template.
        var (px, py, pw, ph) = b.ParentSource is { } parent
            ? (parent.Source.X, parent.Source.Y, parent.Source.Width, parent.Source.Height)
            : (0f, 0f, (float)ctx.Map.Width * ctx.Map.TileWidth, (float)ctx.Map.Height * ctx.Map.TileHeight);
        // The anchors mark a box in the parent (a point when min and max agree); the size is what the
        // rectangle adds to that box, the offset where its pivot sits from the box's pivot point.
        var boxMin = new Vector2(px + rect.AnchorMin.X * pw, py + rect.AnchorMin.Y * ph);
        var boxMax = new Vector2(px + rect.AnchorMax.X * pw, py + rect.AnchorMax.Y * ph);
        // With both anchors on one point, the size is the rectangle's own. Anchors from 0 to 1
        // across a parent 640 wide give an 80-wide object a Size.X of 80 - 640 = -560.
        if (!b.SetMembers.Contains(nameof(UiRect.Size))) rect.Size = new Vector2(o.Width, o.Height) - (boxMax - boxMin);
        if (!b.SetMembers.Contains(nameof(UiRect.Offset)))
        {
            // In a 640 by 360 map with both anchors at 0.5 and the pivot at (0, 0), the reference
            // is (320, 180). An object at (300, 100) then gets the offset (-20, -80).
            var reference = boxMin + (boxMax - boxMin) * rect.Pivot;
            var pivotPoint = new Vector2(o.X + rect.Pivot.X * o.Width, o.Y + rect.Pivot.Y * o.Height);
            rect.Offset = pivotPoint - reference;
        }
    }
}
