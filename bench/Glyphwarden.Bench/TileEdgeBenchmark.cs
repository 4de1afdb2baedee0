using BenchmarkDotNet.Attributes;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Bench;

/// <summary>
/// A room's full background layer (30 x 16 cells) drawn by the frame drawer with the camera in the
/// map's middle, and with the camera on the map's corner, where three quarters of the screen lie
/// beyond the map and the edge cells are repeated there: the same number of cells either way, so
/// the same time. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class TileEdgeBenchmark
{
    private const int Columns = 30;
    private const int Rows = 16;

    private Game game = null!;
    private GraphicsDevice device = null!;
    private Runtime runtime = null!;
    private FrameDrawer drawer = null!;
    private TextureCache textures = null!;
    private FontBook fonts = null!;
    private GameObject camera = null!;
    private readonly XnaColor[] sync = new XnaColor[1];
    private string contentRoot = null!;

    /// <summary>Where the camera looks: the map's middle, or its top-left corner.</summary>
    [Params("middle", "corner")]
    public string View { get; set; } = "middle";

    [GlobalSetup]
    public void Setup()
    {
        (game, device) = BenchDevice.Create();
        contentRoot = Path.Combine(Path.GetTempPath(), "glyphwarden-bench-edges-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(contentRoot, "images"));
        using (var picture = new Texture2D(device, 256, 256))
        {
            var pixels = new XnaColor[256 * 256];
            for (var i = 0; i < pixels.Length; i++) pixels[i] = new XnaColor((i * 7) & 255, (i / 256 * 5) & 255, 128, 255);
            picture.SetData(pixels);
            using var file = File.Create(Path.Combine(contentRoot, "images", "atlas.png"));
            picture.SaveAsPng(file, 256, 256);
        }
        var log = new Log { WriteToStandardError = false };
        runtime = new Runtime(new RuntimeOptions { Log = log });
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("Room", scene =>
        {
            camera = scene.CreateObject("Main Camera");
            camera.AddComponent(new Camera());
            var layer = scene.CreateObject("Background");
            layer.AddComponent(new TileLayerRenderer
            {
                Columns = Columns, Rows = Rows, ExtendsEdges = true,
                Cells = Enumerable.Range(0, Columns * Rows).Select(i => new TileCell(new Picture("images/atlas.png", i % 8 * 32, i / 8 % 8 * 32, 32, 32) { Name = $"cell{i}" })).ToArray(),
            });
        });
        runner.Step();
        camera.Transform.Position = View == "middle" ? new Vector3(Columns / 2f, -Rows / 2f, -10) : new Vector3(0, 0, -10);
        textures = new TextureCache(device, contentRoot, log);
        fonts = new FontBook(contentRoot, log);
        drawer = new FrameDrawer(device, textures, fonts);
    }

    [Benchmark]
    public void DrawTheLayer()
    {
        drawer.Draw(runtime, 1280, 720, null);
        BenchDevice.WaitForGpu(device, sync);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        drawer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        runtime.Dispose();
        BenchDevice.Close(game);
        try { Directory.Delete(contentRoot, recursive: true); }
        catch (IOException) { }
    }
}
