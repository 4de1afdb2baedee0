/*
 * Times the drawing of one fixed, busy scene in two ways. Setup writes a generated atlas image
 * into a temporary folder, builds the scene in a runtime and makes what both passes draw with;
 * PlanBarePass then lists the quads and labels of the bare pass. FrameDrawerPass draws straight
 * from the runtime, BareSpriteBatch from those lists, and both end in Finish, which waits for the
 * GPU if the parameter says so. Neither steps the runtime, so each measured frame finds the scene
 * as Setup left it.
 */
using BenchmarkDotNet.Attributes;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Glyphwarden.Engine.Color;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Bench;

/// <summary>
/// One frame of a busy scene (a backdrop, 500 sprites, a full dressed tile layer, 40 interface widgets) drawn by the
/// window's frame drawer, beside a bare SpriteBatch pass that draws the same pictures at places
/// worked out beforehand. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class DrawBenchmark
{
    private const int Sprites = 500;
    private const int Columns = 40;
    private const int Rows = 24;

    private Game game = null!;
    private GraphicsDevice device = null!;
    private Runtime runtime = null!;
    private FrameDrawer drawer = null!;
    private TextureCache textures = null!;
    private FontBook fonts = null!;
    private SpriteBatch batch = null!;
    private RenderTarget2D target = null!;
    private Texture2D atlas = null!;
    /// <summary>
    /// Filled once by PlanBarePass and drawn in list order, so the order of the Add calls decides
    /// what covers what: backdrop, tiles, sprites, then widget pictures.
    /// </summary>
    private readonly List<(Rectangle Destination, Rectangle Source, XnaColor Color, float Rotation)> bare = new();
    private readonly List<(string Text, Microsoft.Xna.Framework.Vector2 At)> bareTexts = new();
    private readonly XnaColor[] sync = new XnaColor[1];
    private string contentRoot = null!;

    [GlobalSetup]
    public void Setup()
    {
        (game, device) = BenchDevice.Create();

        // The process id keeps benchmark processes running side by side out of each other's
        // folder.
        contentRoot = Path.Combine(Path.GetTempPath(), "glyphwarden-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(contentRoot, "images"));
        using (var picture = new Texture2D(device, 256, 256))
        {
            // Red changes along a row and green from row to row, both wrapped at 256: pixel 300
            // gets red 2100 & 255 = 52 and green 1 * 5 = 5.
            var pixels = new XnaColor[256 * 256];
            for (var i = 0; i < pixels.Length; i++) pixels[i] = new XnaColor((i * 7) & 255, (i / 256 * 5) & 255, 128, 255);
            picture.SetData(pixels);
            // The file and the picture are both disposed at the end of this block, so the image is
            // complete on disk before the texture cache reads it.
            using var file = File.Create(Path.Combine(contentRoot, "images", "atlas.png"));
            picture.SaveAsPng(file, 256, 256);
        }

        var log = new Log { WriteToStandardError = false };
        runtime = new Runtime(new RuntimeOptions { Log = log });
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("Busy", BuildScene);
        runner.Step();

        textures = new TextureCache(device, contentRoot, log);
        fonts = new FontBook(contentRoot, log);
        drawer = new FrameDrawer(device, textures, fonts);
        batch = new SpriteBatch(device);
        target = new RenderTarget2D(device, 640, 360);
        // Taken from the cache after the image is written, so the bare pass samples the picture
        // the scene names and PlanBarePass's source rectangles fit it.
        atlas = textures.Get("images/atlas.png")!;
        PlanBarePass();
    }

    /// <summary>
    /// Margins on each side of the tile layer: the dressing holds (40 + 2 * 14) * (24 + 2 * 9) =
    /// 2856 cells, against the layer's own 960.
    /// </summary>
    private const int DressingX = 14, DressingY = 9;
    /// <summary>
    /// PlanBarePass repeats the 256 x 192 size as plain numbers, so a change here must be made
    /// there too.
    /// </summary>
    private static readonly Picture BackdropPicture = new("images/atlas.png", 0, 0, 256, 192) { Name = "backdrop" };

    /// <summary>
    /// Cuts the atlas into 8 x 8 squares of 32 pixels and starts over after 64: cell 75 has column
    /// 75 % 8 = 3 and row 9 % 8 = 1, so it begins at (96, 32).
    /// </summary>
    private static Picture Cell(int i) => new("images/atlas.png", i % 8 * 32, i / 8 % 8 * 32, 32, 32) { Name = $"cell{i}" };

    private static void BuildScene(Scene scene)
    {
        scene.CreateObject("Main Camera").AddComponent(new Camera());
        var layer = scene.CreateObject("Tiles");
        // Half the layer's size to the left and up, (-20, 12), to centre it on the origin; the
        // rows and the 12-pixel overhang in PlanBarePass depend on this.
        layer.Transform.LocalPosition = new Vector3(-Columns / 2f, Rows / 2f, 0);
        var tiles = layer.AddComponent(new TileLayerRenderer
        {
            Columns = Columns, Rows = Rows,
            Cells = Enumerable.Range(0, Columns * Rows).Select(i => new TileCell(Cell(i))).ToArray(),
        });
        // Drawn through a dressing with its margins, as a room's layers are.
        tiles.SetDressing(Enumerable.Range(0, (Columns + 2 * DressingX) * (Rows + 2 * DressingY)).Select(i => new TileCell(Cell(i))).ToArray(), DressingX, DressingY);
        scene.CreateObject("Backdrop").AddComponent(new Backdrop { Picture = BackdropPicture, Parallax = new Vector2(0.5f, 0.5f) });
        // The fixed seed gives each run the same sprite places, so that timings can be compared.
        var random = new Random(7);
        for (var i = 0; i < Sprites; i++)
        {
            var o = scene.CreateObject($"Sprite {i}");
            o.Transform.LocalPosition = new Vector3(random.NextSingle() * 18 - 9, random.NextSingle() * 10 - 5, 0);
            // The remainders mix the cases instead of grouping them: sprite 12 is rotated,
            // mirrored and opaque with sorting order 2, while sprite 13 is upright, unmirrored and
            // at 0.6 alpha with order 3.
            o.Transform.LocalRotation = i % 4 == 0 ? 30 : 0;
            o.Transform.LocalScale = new Vector3(i % 3 == 0 ? -1 : 1, 1, 1);
            o.AddComponent(new SpriteRenderer { Picture = Cell(i), Color = new Color(1, 1, 1, i % 2 == 0 ? 1 : 0.6f), SortingOrder = i % 5 });
        }
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        for (var i = 0; i < 40; i++)
        {
            var w = scene.CreateObject($"Widget {i}", canvas);
            // Eight widgets to a row: widget 13 has the offset (5 * 78 + 8, 1 * 64 + 20) = (398,
            // 84). PlanBarePass repeats these sums and must follow any change.
            w.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(i % 8 * 78 + 8, i / 8 * 64 + 20), Size = new Vector2(70, 28) });
            if (i % 4 == 3) w.AddComponent(new Text { Value = $"Label {i}", FontSize = 14 });
            else
            {
                w.AddComponent(new Image { Picture = Cell(i) });
                if (i % 4 == 1) w.AddComponent(new Button());
            }
        }
    }

    /// <summary>The same quads the drawer makes, placed once, for the bare pass.</summary>
    private void PlanBarePass()
    {
        // The backdrop's copies over the screen, the camera standing at the origin.
        var origin = Backdrop.ScreenOrigin(Vector2.Zero, new Vector2(0.5f, 0.5f), 32, 640, 360, 256, 192);
        // Steps by the picture's own size from the origin until the 640 x 360 target is passed, so
        // the copies meet without gaps.
        for (var y = (int)origin.Y; y < 360; y += 192)
            for (var x = (int)origin.X; x < 640; x += 256)
                bare.Add((new Rectangle(x, y, 256, 192), new Rectangle(0, 0, 256, 192), XnaColor.White, 0));
        // The cells the camera shows, as the drawer picks them: 20 columns from the screen's left
        // edge and 12 rows, the first reaching 12 pixels above the top.
        for (var r = 0; r < 12; r++)
            for (var c = 0; c < 20; c++)
                bare.Add((new Rectangle(c * 32, r * 32 - 12, 32, 32), new Rectangle(c % 8 * 32, r % 8 * 32, 32, 32), XnaColor.White, 0));
        // Same seed but other calls than in BuildScene, so these places differ from the scene's.
        // The limits 608 and 328 are the target's size less one 32-pixel sprite, which keeps
        // unrotated sprites wholly inside.
        var random = new Random(7);
        for (var i = 0; i < Sprites; i++)
            bare.Add((new Rectangle(random.Next(0, 608), random.Next(0, 328), 32, 32), new Rectangle(i % 8 * 32, i / 8 % 8 * 32, 32, 32), XnaColor.White * (i % 2 == 0 ? 1 : 0.6f), i % 4 == 0 ? 0.5f : 0));
        for (var i = 0; i < 40; i++)
        {
            // Every fourth widget is a label, its text set 10 pixels in and 6 down: widget 7 lies
            // at (554, 20), so its text starts at (564, 26).
            var at = new Rectangle(i % 8 * 78 + 8, i / 8 * 64 + 20, 70, 28);
            if (i % 4 == 3) bareTexts.Add(($"Label {i}", new Microsoft.Xna.Framework.Vector2(at.X + 10, at.Y + 6)));
            else bare.Add((at, new Rectangle(i % 8 * 32, i / 8 % 8 * 32, 32, 32), XnaColor.White, 0));
        }
    }

    [Benchmark(Baseline = true)]
    public void BareSpriteBatch()
    {
        // Everything is first drawn at 640 x 360 and then copied to the window at twice the size,
        // so the bare pass also pays for a target switch and a full-screen copy.
        device.SetRenderTarget(target);
        device.Clear(XnaColor.Black);
        // Deferred sorting keeps the order of the calls, and since the quads all use the one atlas
        // they can go out together; the labels follow in the same batch.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
        foreach (var (destination, source, color, rotation) in bare)
            batch.Draw(atlas, destination, source, color, rotation, Microsoft.Xna.Framework.Vector2.Zero, SpriteEffects.None, 0);
        var font = fonts.Get(14)!;
        foreach (var (text, at) in bareTexts) font.DrawText(batch, text, at, XnaColor.White);
        batch.End();
        // The target must be unbound before it can be read as a texture. The copy is opaque
        // because it replaces the whole back buffer, and point sampling keeps the doubled pixels
        // sharp.
        device.SetRenderTarget(null);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        batch.Draw(target, new Rectangle(0, 0, 1280, 720), XnaColor.White);
        batch.End();
        Finish();
    }

    [Benchmark]
    public void FrameDrawerPass()
    {
        drawer.Draw(runtime, 1280, 720, null);
        Finish();
    }

    /// <summary>Whether each frame waits for the GPU (the whole frame) or only hands the work over (the CPU's part).</summary>
    [Params(true, false)]
    public bool WaitForGpu { get; set; }

    /// <summary>Reads one pixel back, so the time includes the GPU's work; or leaves the GPU to catch up.</summary>
    private void Finish()
    {
        // The read-back cannot return before the GPU has drawn the frame. The one-element array is
        // reused, so waiting adds no array to the allocations measured.
        if (WaitForGpu) BenchDevice.WaitForGpu(device, sync);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The drawer goes before the caches it was built on, and the game last, because its device
        // must outlive the textures, batch and target made with it.
        drawer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        batch.Dispose();
        target.Dispose();
        runtime.Dispose();
        BenchDevice.Close(game);
        // A folder that is already gone or still in use raises an IOException, which must not fail
        // a finished benchmark.
        try { Directory.Delete(contentRoot, recursive: true); }
        catch (IOException) { }
    }
}
