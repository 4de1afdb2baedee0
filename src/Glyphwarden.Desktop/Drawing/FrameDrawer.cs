using System.Runtime.CompilerServices;
using FontStashSharp;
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
    private const float CaretBlinkSeconds = 0.5f;
    private const float PressedShade = 0.7f;
    private const float PanelShade = 0.55f;
    private const float HoverGlow = 0.25f;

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
    private readonly ConditionalWeakTable<object, TextBlock> blocks = new();
    private readonly Dictionary<Picture, Picture?> pressedTwins = new(ReferenceEqualityComparer.Instance);
    private readonly object noticeKey = new();
    private bool firstDrawn;
    private bool grown;
    // Letters come from the font's texture, pictures from theirs, and the batch starts a new run at
    // every change of texture. So a text waits to be drawn until a quad that may cover it comes (then
    // it goes first, as it was laid down) or the picture ends: only draws that touch no pixel of each
    // other change places, which leaves every pixel as it was.
    private readonly List<PendingText> pendingTexts = new(512);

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

    // The batch grows its arrays the first time a frame draws more than any frame before; growing
    // them once, before the second frame (the first is on screen the sooner), keeps a room that
    // scrolls into a busier view from building anything then.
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

    /// <summary>Sprites, tiles and widgets drawn in the last frame.</summary>
    public int DrawnItems { get; private set; }

    /// <summary>Draws the frame into the window's back buffer.</summary>
    public void Draw(Runtime runtime, int windowWidth, int windowHeight, string? notice)
    {
        if (!grown)
        {
            if (firstDrawn) GrowBatch();
            firstDrawn = true;
        }
        DrawnItems = 0;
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
        DrawnItems++;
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
                DrawnItems++;
            }
    }

    // The interface.

    private void DrawInterface(Runtime runtime)
    {
        var realTime = (float)runtime.Time.RealTime;
        // Read before the layout below, which reuses its list.
        var focus = runtime.Ui.FocusVisible ? runtime.Ui.Selected : null;
        var hovered = runtime.Ui.Hovered;
        Rectangle? focusBox = null;
        // Canvases in order, parents before children: the interface's own layout, so that what is
        // drawn is exactly where the pointer finds it.
        var elements = runtime.Ui.Layout();
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var obj = element.Object;
            var rect = element.Box;
            var widgets = Widgets.Of(obj);
            var button = widgets.Button;
            if (focus != null && focus.GameObject == obj) focusBox = ToRectangle(rect);
            // A part of the interface that fades as one (the heads-up display over something behind it).
            interfaceAlpha = UiGroup.AlphaOf(obj);
            if (interfaceAlpha <= 0) continue;
            // An open panel shades everything it covers.
            if (widgets.Panel is { Enabled: true }) Fill(UiBox.Screen, new Engine.Color(0, 0, 0, PanelShade));
            if (widgets.Image is { Enabled: true } image)
            {
                DrawImage(runtime, image, button, rect);
                if (button != null && button == hovered && !button.IsPressed && button.Interactable) FillPicture(image.Picture, rect, new Engine.Color(1, 1, 1, HoverGlow));
            }
            if (widgets.Slider is { Enabled: true } slider) DrawSlider(runtime, slider, rect);
            if (widgets.Field is { Enabled: true } field) DrawInputField(field, rect, realTime);
            if (widgets.Text is { Enabled: true } text) DrawText(text, text.Runs, text.FontSize, text.Alignment, rect);
        }
        interfaceAlpha = 1f;
        if (focusBox is { } f) DrawFocus(f);
    }

    // The alpha of the interface part being drawn (its groups'), applied to its pictures and letters.
    private float interfaceAlpha = 1f;

    private Engine.Color Faded(Engine.Color c) => interfaceAlpha >= 1f ? c : c with { A = c.A * interfaceAlpha };

    /// <summary>The keyboard's focus: a light frame round the widget, one pixel outside it.</summary>
    private void DrawFocus(Rectangle r)
    {
        var color = Tint(new Engine.Color(1f, 0.9f, 0.35f));
        Quad(Textures.White, new Rectangle(r.X - 2, r.Y - 2, r.Width + 4, 2), null, color);
        Quad(Textures.White, new Rectangle(r.X - 2, r.Bottom, r.Width + 4, 2), null, color);
        Quad(Textures.White, new Rectangle(r.X - 2, r.Y, 2, r.Height), null, color);
        Quad(Textures.White, new Rectangle(r.Right, r.Y, 2, r.Height), null, color);
        DrawnItems += 4;
    }

    private void DrawImage(Runtime runtime, Image image, Button? button, UiBox rect)
    {
        if (image.Picture is not { } picture) return;
        var color = image.Color;
        if (button is { IsPressed: true } && button.IsActiveAndEnabled)
        {
            // The pressed look: the picture's "_pressed" twin when the content has one, else a shade.
            if (!pressedTwins.TryGetValue(picture, out var twin))
                pressedTwins[picture] = twin = picture.Name.Length > 0 ? runtime.Resources.TryLoad<Picture>($"Images/{picture.Name}_pressed") : null;
            if (twin != null) picture = twin;
            else color = new Engine.Color(color.R * PressedShade, color.G * PressedShade, color.B * PressedShade, color.A);
        }
        else if (button is { Interactable: false }) color = color with { A = color.A * 0.5f };
        FillPicture(picture, rect, color);
    }

    private void DrawSlider(Runtime runtime, Slider slider, UiBox rect)
    {
        var range = slider.MaxValue - slider.MinValue;
        var fraction = range > 0 ? Math.Clamp((slider.Value - slider.MinValue) / range, 0, 1) : 0;
        var trackHeight = MathF.Max(2, rect.Height / 3);
        var track = new UiBox(rect.X, rect.Y + (rect.Height - trackHeight) / 2, rect.Width, trackHeight);
        var trackPicture = runtime.Resources.TryLoad<Picture>("Images/ui_slider_track");
        if (trackPicture != null) FillPicture(trackPicture, track, Engine.Color.White);
        else
        {
            Fill(track, new Engine.Color(0.25f, 0.25f, 0.3f));
            Fill(track with { Width = track.Width * fraction }, new Engine.Color(0.85f, 0.75f, 0.35f));
        }
        var knobSize = rect.Height;
        var knob = new UiBox(rect.X + fraction * (rect.Width - knobSize), rect.Y, knobSize, knobSize);
        var knobPicture = runtime.Resources.TryLoad<Picture>("Images/ui_slider_knob");
        if (knobPicture != null) FillPicture(knobPicture, knob, Engine.Color.White);
        else Fill(knob, Engine.Color.White);
    }

    private void DrawInputField(InputField field, UiBox rect, float realTime)
    {
        const float padding = 4f;
        var size = MathF.Max(8, MathF.Min(16, rect.Height - 2 * padding));
        var inner = new UiBox(rect.X + padding, rect.Y, MathF.Max(0, rect.Width - 2 * padding), rect.Height);
        if (Fonts.Get(size) is not { } font) return;
        var caret = Math.Clamp(field.Caret, 0, field.Value.Length);
        var block = FieldBlock(field, font, size, caret, inner.Width);
        DrawLines(block.Lines, font, TextAlignment.Left, inner);
        if (!field.IsFocused || (int)(realTime / CaretBlinkSeconds) % 2 == 1) return;
        var before = block.CaretX;
        var lineHeight = font.LineHeight;
        Fill(new UiBox(inner.X + before, rect.Y + (rect.Height - lineHeight) / 2, 1, lineHeight), field.TextColor);
    }

    private void DrawNotice(string notice)
    {
        // Over the middle of the picture, where no control lies: the start screen's banner, a room's play field.
        var box = new UiBox(140, 146, 360, 24);
        Fill(box, new Engine.Color(0, 0, 0, 0.75f));
        DrawText(noticeKey, notice, Engine.Color.White, 8, TextAlignment.Center, box);
    }

    /// <summary>Draws a label's colour runs in its rectangle, wrapped between words to its width.</summary>
    private void DrawText(Text owner, IReadOnlyList<TextRun> runs, float size, TextAlignment alignment, UiBox rect)
    {
        if (runs.Count == 0 || Fonts.Get(size) is not { } font) return;
        var block = blocks.GetValue(owner, static _ => new TextBlock());
        // A label lays its runs out again only when they, its size or its width change.
        if (!ReferenceEquals(block.Runs, runs) || block.Size != size || block.Width != rect.Width)
        {
            block.Runs = runs;
            block.Single = null;
            block.Size = size;
            block.Width = rect.Width;
            block.Lines = Lay(runs, font, rect.Width);
        }
        DrawLines(block.Lines, font, alignment, rect);
    }

    /// <summary>Draws one line of one colour (the notice), not wrapped.</summary>
    private void DrawText(object owner, string text, Engine.Color color, float size, TextAlignment alignment, UiBox rect)
    {
        if (Fonts.Get(size) is not { } font) return;
        var block = blocks.GetValue(owner, static _ => new TextBlock());
        if (!string.Equals(block.Single, text, StringComparison.Ordinal) || block.Color != color || block.Size != size)
        {
            block.Runs = null;
            block.Single = text;
            block.Color = color;
            block.Size = size;
            block.Lines = Lay([new TextRun(text, color)], font, float.PositiveInfinity);
        }
        DrawLines(block.Lines, font, alignment, rect);
    }

    /// <summary>
    /// An input field's visible part (scrolled to keep the caret in view) and the caret's place,
    /// worked out again only when the value, the caret, the colour, the size or the width change.
    /// </summary>
    private TextBlock FieldBlock(InputField field, SpriteFontBase font, float size, int caret, float width)
    {
        var block = blocks.GetValue(field, static _ => new TextBlock());
        var value = field.Value;
        if (!string.Equals(block.Single, value, StringComparison.Ordinal) || block.Color != field.TextColor || block.Size != size || block.CaretIndex != caret || block.Width != width)
            SliceField(block, field, font, size, caret, width);
        return block;
    }

    private static void SliceField(TextBlock block, InputField field, SpriteFontBase font, float size, int caret, float width)
    {
        var value = field.Value;
        Func<string, float> measure = t => font.MeasureString(t).X;
        var (start, length) = TextLayout.VisibleSlice(value, caret, measure, width);
        block.Runs = null;
        block.Single = value;
        block.Color = field.TextColor;
        block.Size = size;
        block.CaretIndex = caret;
        block.Width = width;
        block.Lines = TextLayout.Lay([new TextRun(value.Substring(start, length), field.TextColor)], measure, float.PositiveInfinity);
        block.CaretX = caret == start ? 0 : measure(value[start..caret]);
    }

    // Apart from the drawing methods: a lambda over a local builds its closure as the method starts,
    // whether or not the text is laid out again.
    private static List<TextLayout.Line> Lay(IReadOnlyList<TextRun> runs, SpriteFontBase font, float maxWidth) =>
        TextLayout.Lay(runs, s => font.MeasureString(s).X, maxWidth);

    /// <summary>Draws laid-out lines in a rectangle, aligned.</summary>
    private void DrawLines(List<TextLayout.Line> layout, SpriteFontBase font, TextAlignment alignment, UiBox rect)
    {
        var lineHeight = font.LineHeight * TextLayout.LineSpacing;
        var total = TextLayout.Height(layout.Count, font.LineHeight);
        var (h, v) = Split(alignment);
        var y = v switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Y + rect.Height - total };
        foreach (var line in layout)
        {
            var x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - line.Width) / 2, _ => rect.X + rect.Width - line.Width };
            var pieces = line.Pieces;
            // Where the line's letters can reach: its box with a letter's size to spare on every side.
            var spare = (int)MathF.Ceiling(font.LineHeight) + 1;
            var reach = new Rectangle((int)MathF.Floor(x) - spare, (int)MathF.Floor(y) - spare,
                (int)MathF.Ceiling(line.Width) + 2 * spare, (int)MathF.Ceiling(lineHeight) + 2 * spare);
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                pendingTexts.Add(new PendingText(font, piece.Text, new Vector2(MathF.Round(x + piece.X), MathF.Round(y)), Tint(Faded(piece.Color)), reach));
                DrawnItems++;
            }
            y += lineHeight;
        }
    }

    private static (int H, int V) Split(TextAlignment a) => ((int)a % 3, (int)a / 3);

    private void FillPicture(Picture? picture, UiBox rect, Engine.Color color)
    {
        if (picture == null || !Textures.TryGet(picture, out var texture, out var source)) return;
        Quad(texture, ToRectangle(rect), source, Tint(Faded(color)));
        DrawnItems++;
    }

    private void Fill(UiBox rect, Engine.Color color)
    {
        Quad(Textures.White, ToRectangle(rect), null, Tint(Faded(color)));
        DrawnItems++;
    }

    /// <summary>An interface quad: the texts waiting that it may cover are drawn first.</summary>
    private void Quad(Texture2D texture, Rectangle destination, Rectangle? source, XnaColor color)
    {
        for (var i = 0; i < pendingTexts.Count; i++)
            if (pendingTexts[i].Reach.Intersects(destination))
            {
                FlushTexts();
                break;
            }
        batch.Draw(texture, destination, source, color);
    }

    /// <summary>Draws the texts waiting, in the order they were laid down.</summary>
    private void FlushTexts()
    {
        for (var i = 0; i < pendingTexts.Count; i++)
        {
            var text = pendingTexts[i];
            text.Font.DrawText(batch, text.Text, text.At, text.Color);
        }
        pendingTexts.Clear();
    }

    private readonly record struct PendingText(SpriteFontBase Font, string Text, Vector2 At, XnaColor Color, Rectangle Reach);

    private static Rectangle ToRectangle(UiBox r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    /// <summary>The colour premultiplied by its alpha, as the blend expects.</summary>
    private static XnaColor Tint(Engine.Color c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    private static XnaColor Opaque(Engine.Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), 1f);

    /// <summary>Reads the window's picture as it now stands (before it is shown).</summary>
    public void SaveScreenshot(string file, int windowWidth, int windowHeight) =>
        SavePicture(ReadScreen(windowWidth, windowHeight), windowWidth, windowHeight, file);

    /// <summary>The window's pixels as they now stand (before they are shown), opaque.</summary>
    public XnaColor[] ReadScreen(int windowWidth, int windowHeight)
    {
        var pixels = new XnaColor[windowWidth * windowHeight];
        device.GetBackBufferData(pixels);
        for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        return pixels;
    }

    /// <summary>Writes pixels as a PNG file, making its folder when needed.</summary>
    public void SavePicture(XnaColor[] pixels, int width, int height, string file)
    {
        using var picture = new Texture2D(device, width, height);
        picture.SetData(pixels);
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        using var stream = File.Create(file);
        picture.SaveAsPng(stream, width, height);
    }

    public void Dispose()
    {
        target.Dispose();
        batch.Dispose();
    }

    /// <summary>A text's layout as last drawn, and what it was laid out from.</summary>
    private sealed class TextBlock
    {
        public IReadOnlyList<TextRun>? Runs;
        public string? Single;
        public Engine.Color Color;
        public float Size = -1;
        public float Width = -1;
        public List<TextLayout.Line> Lines = new();
        public int CaretIndex = -1;
        public float CaretX;
    }

    /// <summary>The first of each kind of widget on an interface object, found in one walk of its components.</summary>
    private struct Widgets
    {
        public Button? Button;
        public UiPanel? Panel;
        public Image? Image;
        public Slider? Slider;
        public InputField? Field;
        public Text? Text;

        public static Widgets Of(GameObject obj)
        {
            var found = default(Widgets);
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                switch (c)
                {
                    case Button b: found.Button ??= b; break;
                    case UiPanel p: found.Panel ??= p; break;
                    case Image m: found.Image ??= m; break;
                    case Slider s: found.Slider ??= s; break;
                    case InputField f: found.Field ??= f; break;
                    case Text t: found.Text ??= t; break;
                }
            }
            return found;
        }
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
