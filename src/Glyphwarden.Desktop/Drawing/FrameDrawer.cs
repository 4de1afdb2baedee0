using Glyphwarden.Engine;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// Draws one frame of the active scene onto the 640 x 360 virtual screen and then into the window:
/// the world through the scene's camera (tile layers and sprites by sorting order, scene order
/// breaking ties), then every canvas in screen space (images, buttons, sliders, input fields,
/// texts) by canvas order, then the host's own short notice. Everything is drawn nearest-neighbour.
/// </summary>
/// <remarks>
/// A steady frame builds nothing: each text keeps its layout until its text, font size or width
/// changes, and the pressed twins of pictures are looked up once. Nor does it walk what it need not:
/// the world's renderers are collected again only when the scene changes and stay in drawing order
/// between frames, and each picture keeps its texture beside it.
/// </remarks>
internal sealed partial class FrameDrawer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly RenderTarget2D target;
    // The world's switched-on renderers with their drawing keys (sorting order above, scene order
    // below), kept in drawing order from frame to frame and collected again only when the scene
    // changes. Sized for a busy room, so that more sprites coming into view than ever before
    // builds nothing.
    private long[] worldKeys = new long[2048];
    private Component[] world = new Component[2048];
    private int worldCount;
    private Runtime? worldRuntime;
    private long worldVersion = -1;
    private bool firstDrawn;
    private bool grown;

    public FrameDrawer(GraphicsDevice device, TextureCache textures, FontBook fonts)
    {
        this.device = device;
        Textures = textures;
        Fonts = fonts;
        batch = new SpriteBatch(device);
        target = new RenderTarget2D(device, VirtualScreen.VirtualWidth, VirtualScreen.VirtualHeight, false, SurfaceFormat.Color, DepthFormat.None);
    }

    /// <summary>Quads the batch is made ready for: a busy room's frame, letters included.</summary>
    private const int PreparedQuads = 8192;

    // The batch grows its arrays the first time a frame draws more than any frame before: the shipped
    // scenes' frames need about 600 quads, and the first frame of 3,000 (a panel full of letters, a
    // busier view scrolling in) built 1.2 MB in the batch. Growing them once, before the second frame
    // (the first is on screen the sooner), keeps such a frame from building anything. This is what
    // keeps frames free of garbage, not a measuring aid: the quads are transparent and drawn once.
    private void GrowBatch()
    {
        grown = true;
        device.SetRenderTarget(target);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (var i = 0; i < PreparedQuads; i++) batch.Draw(Textures.White, new Rectangle(0, 0, 1, 1), XnaColor.Transparent);
        batch.End();
        device.SetRenderTarget(null);
    }

    public TextureCache Textures { get; }
    public FontBook Fonts { get; }

    /// <summary>Drawn over the world while set: the developer's collider overlay.</summary>
    public ColliderOverlay? Overlay { get; set; }

    /// <summary>Clears the picture with this colour instead of the camera's background (to find where nothing is drawn).</summary>
    public Engine.Color? ClearColour { get; set; }

    /// <summary>Draws the frame into the window's back buffer.</summary>
    public void Draw(Runtime runtime, int windowWidth, int windowHeight, string? notice)
    {
        if (!grown)
        {
            if (firstDrawn) GrowBatch();
            firstDrawn = true;
        }
        device.SetRenderTarget(target);
        var camera = runtime.FindComponent<Camera>();
        var background = ClearColour ?? camera?.Background ?? Engine.Color.Black;
        device.Clear(Opaque(background));

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        DrawWorld(runtime, camera);
        if (Overlay is { } overlay && WorldView.Of(camera) is var view) overlay.Draw(batch, runtime, view.ToScreen, view.PixelsPerUnit);
        DrawInterface(runtime);
        if (notice != null) DrawNotice(notice);
        FlushTexts();
        batch.End();

        device.SetRenderTarget(null);
        device.Clear(XnaColor.Black);
        var screen = VirtualScreen.Fit(windowWidth, windowHeight);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(target, new Rectangle(screen.X, screen.Y, screen.Width, screen.Height), XnaColor.White);
        batch.End();
    }

    // The world.

    private void DrawWorld(Runtime runtime, Camera? camera)
    {
        var view = WorldView.Of(camera);
        // What the scene holds and what is switched on moves the scene version; a sorting order or
        // a picture may change in any frame, so those are read every frame.
        if (runtime != worldRuntime || runtime.SceneVersion != worldVersion)
        {
            worldRuntime = runtime;
            worldVersion = runtime.SceneVersion;
            worldCount = 0;
            CollectWorld(runtime.ActiveScene);
            CollectWorld(runtime.KeepAliveScene);
        }
        SortWorld();
        DrawBackdrop(runtime, view);
        var time = (float)runtime.Time.GameTime;
        for (var i = 0; i < worldCount; i++)
        {
            var renderer = world[i];
            if (renderer is SpriteRenderer sprite)
            {
                if (sprite.Picture != null) DrawSprite(sprite, view);
            }
            else DrawTiles((TileLayerRenderer)renderer, view, time);
        }
    }

    private void CollectWorld(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy) CollectWorld(roots[i]);
    }

    // Called for active objects only, so a child needs only its own switch.
    private void CollectWorld(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas:
                    return; // an interface, drawn in screen space
                case SpriteRenderer { Enabled: true } s:
                    AddToWorld(s);
                    break;
                case TileLayerRenderer { Enabled: true } t:
                    AddToWorld(t);
                    break;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) CollectWorld(children[i]);
    }

    private void AddToWorld(Component renderer)
    {
        if (worldCount == world.Length)
        {
            Array.Resize(ref world, world.Length * 2);
            Array.Resize(ref worldKeys, worldKeys.Length * 2);
        }
        worldKeys[worldCount] = (uint)worldCount;
        world[worldCount++] = renderer;
    }

    /// <summary>
    /// Puts the renderers in drawing order: by sorting order, scene order breaking ties. The keys hold
    /// the sorting order in their high half and the scene order in their low half, so one comparison
    /// orders by both and no two are equal; when no order changed since the last frame, the renderers
    /// are in order already and nothing is sorted.
    /// </summary>
    private void SortWorld()
    {
        var sorted = true;
        var previous = long.MinValue;
        for (var i = 0; i < worldCount; i++)
        {
            var order = world[i] is SpriteRenderer s ? s.SortingOrder : ((TileLayerRenderer)world[i]).SortingOrder;
            var key = ((long)order << 32) | (uint)worldKeys[i];
            worldKeys[i] = key;
            if (key < previous) sorted = false;
            previous = key;
        }
        if (!sorted) Array.Sort(worldKeys, world, 0, worldCount);
    }

    private void DrawSprite(SpriteRenderer sprite, in WorldView view)
    {
        var picture = sprite.Picture!;
        if (!Textures.TryGet(picture, out var texture, out var source)) return;
        var t = sprite.Transform;
        var scale = t.LossyScale;
        var flipX = scale.X < 0;
        var flipY = scale.Y < 0;
        var pixels = view.PixelsPerUnit / picture.PixelsPerUnit;
        var drawScale = new Vector2(picture.Width * pixels * MathF.Abs(scale.X) / source.Width, picture.Height * pixels * MathF.Abs(scale.Y) / source.Height);
        var pivotX = flipX ? 1 - picture.Pivot.X : picture.Pivot.X;
        var pivotY = flipY ? picture.Pivot.Y : 1 - picture.Pivot.Y;
        var origin = new Vector2(pivotX * source.Width, pivotY * source.Height);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
        var p = t.Position;
        var at = view.ToScreen(p.X, p.Y);
        batch.Draw(texture, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), source, Tint(sprite.Color), -t.Rotation * MathF.PI / 180f, origin, drawScale, effects, 0);
    }

    private void DrawTiles(TileLayerRenderer layer, in WorldView view, float time)
    {
        if (layer.Columns <= 0 || layer.Rows <= 0 || layer.Cells.Length < layer.Columns * layer.Rows) return;
        var p = layer.Transform.Position;
        var size = layer.TileSize;
        var cellPixels = size * view.PixelsPerUnit;
        // Only the cells that can be on screen. A layer that extends its edges draws its edge cells
        // (or its dressing's, which goes on beyond the map) again in every cell beyond them (the
        // lookup is clamped to the grid), so the view never runs out of the layer, and no more cells
        // are drawn than the screen holds.
        var lastColumn = layer.Columns - 1;
        var lastRow = layer.Rows - 1;
        // A cell is drawn when it reaches into the screen, and no cell that does not (a cell's
        // picture fills its square exactly, turned or flipped).
        var c0 = (int)MathF.Floor((view.Left - p.X) / size);
        var c1 = (int)MathF.Ceiling((view.Right - p.X) / size) - 1;
        var r0 = (int)MathF.Floor((p.Y - view.Top) / size);
        var r1 = (int)MathF.Ceiling((p.Y - view.Bottom) / size) - 1;
        if (!layer.ExtendsEdges)
        {
            c0 = Math.Max(0, c0);
            c1 = Math.Min(lastColumn, c1);
            r0 = Math.Max(0, r0);
            r1 = Math.Min(lastRow, r1);
        }
        var tint = Tint(layer.Color);
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++)
            {
                var cell = layer.DrawnCell(c, r);
                var picture = cell.PictureAt(time);
                if (picture == null || !Textures.TryGet(picture, out var texture, out var source)) continue;
                var centre = view.ToScreen(p.X + (c + 0.5f) * size, p.Y - (r + 0.5f) * size);
                var scale = new Vector2(cellPixels / source.Width, cellPixels / source.Height);
                var effects = (cell.FlipX ? SpriteEffects.FlipHorizontally : 0) | (cell.FlipY ? SpriteEffects.FlipVertically : 0);
                var rotation = 0f;
                if (cell.FlipDiagonal)
                {
                    // Tiled flips across the diagonal first: a quarter turn clockwise of the picture
                    // flipped upside down, with the later flips swapping axes under the turn.
                    effects = SpriteEffects.FlipVertically
                        ^ (cell.FlipX ? SpriteEffects.FlipVertically : 0)
                        ^ (cell.FlipY ? SpriteEffects.FlipHorizontally : 0);
                    rotation = MathF.PI / 2;
                }
                batch.Draw(texture, centre, source, tint, rotation, new Vector2(source.Width / 2f, source.Height / 2f), scale, effects, 0);
            }
    }

    private void DrawNotice(string notice)
    {
        // Over the middle of the picture, where no control lies: the start screen's banner, a room's play field.
        var box = new UiBox(140, 146, 360, 24);
        Fill(box, new Engine.Color(0, 0, 0, 0.75f));
        DrawText(noticeKey, notice, Engine.Color.White, 8, TextAlignment.Center, box);
    }

    private static Rectangle ToRectangle(UiBox r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    /// <summary>The colour premultiplied by its alpha, as the blend expects.</summary>
    private static XnaColor Tint(Engine.Color c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    private static XnaColor Opaque(Engine.Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), 1f);

    public void Dispose()
    {
        target.Dispose();
        batch.Dispose();
    }

    /// <summary>The part of the world the camera shows.</summary>
    private readonly record struct WorldView(float CentreX, float CentreY, float PixelsPerUnit)
    {
        public static WorldView Of(Camera? camera)
        {
            var size = camera is { OrthographicSize: > 0 } ? camera.OrthographicSize : 5.625f;
            var p = camera?.Transform.Position ?? System.Numerics.Vector3.Zero;
            var pixelsPerUnit = VirtualScreen.VirtualHeight / 2f / size;
            // The view moves in whole virtual pixels, so that tiles keep their seams closed while it glides.
            return new WorldView(MathF.Round(p.X * pixelsPerUnit) / pixelsPerUnit, MathF.Round(p.Y * pixelsPerUnit) / pixelsPerUnit, pixelsPerUnit);
        }

        public float Left => CentreX - VirtualScreen.VirtualWidth / 2f / PixelsPerUnit;
        public float Right => CentreX + VirtualScreen.VirtualWidth / 2f / PixelsPerUnit;
        public float Top => CentreY + VirtualScreen.VirtualHeight / 2f / PixelsPerUnit;
        public float Bottom => CentreY - VirtualScreen.VirtualHeight / 2f / PixelsPerUnit;

        public Vector2 ToScreen(float x, float y) =>
            new((x - CentreX) * PixelsPerUnit + VirtualScreen.VirtualWidth / 2f, VirtualScreen.VirtualHeight / 2f - (y - CentreY) * PixelsPerUnit);
    }
}
