using BenchmarkDotNet.Attributes;
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphwarden.Bench;

/// <summary>
/// One whole frame of the game's Room1 (the runtime's frame and the frame drawer's picture) as a
/// player runs it, as a developer runs it with the collider overlay hidden, and with it shown. The
/// hidden overlay must cost nothing: its row equals the player's. Needs a display (run under
/// xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class DeveloperOverlayBenchmark
{
    /// <summary>A player's run; a developer's (--developer) with the overlay hidden; and with it shown.</summary>
    public enum Run { Player, OverlayHidden, OverlayShown }

    private Game game = null!;
    private GraphicsDevice device = null!;
    private Runtime runtime = null!;
    private FrameDrawer drawer = null!;
    private TextureCache textures = null!;
    private FontBook fonts = null!;
    private readonly Microsoft.Xna.Framework.Color[] sync = new Microsoft.Xna.Framework.Color[1];

    [Params(Run.Player, Run.OverlayHidden, Run.OverlayShown)]
    public Run Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (game, device) = BenchDevice.Create();

        var log = new Log { WriteToStandardError = false };
        var contentRoot = GameContent.FindContentRoot();
        runtime = new Runtime(new RuntimeOptions { Log = log, Random = new Rng(1), Developer = Mode != Run.Player });
        GameContent.Install(runtime, contentRoot);
        RoomStart.Begin(runtime, 1, 0, []);
        for (var i = 0; i < 120; i++) runtime.Frame(HeadlessRunner.FrameTime);

        textures = new TextureCache(device, contentRoot, log);
        fonts = new FontBook(contentRoot, log);
        drawer = new FrameDrawer(device, textures, fonts);
        // As the window makes it: built with --developer, handed to the drawer only while shown.
        var overlay = Mode == Run.Player ? null : new ColliderOverlay(textures, fonts);
        if (Mode == Run.OverlayShown) drawer.Overlay = overlay;
        // Every picture loaded before timing starts.
        drawer.Draw(runtime, 1280, 720, null);
    }

    [Benchmark]
    public void Frame()
    {
        runtime.Frame(HeadlessRunner.FrameTime);
        drawer.Draw(runtime, 1280, 720, null);
        // One pixel read back, so that the time includes the GPU's part of the picture.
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
    }
}
