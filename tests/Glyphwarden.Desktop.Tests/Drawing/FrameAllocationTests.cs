using Glyphwarden.Loading;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Xunit.Abstractions;
using Vector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>
/// The window's steady frames (reading the devices, running the frame, drawing it) allocate nothing
/// from our code in any shipped scene. What Aether and MonoGame allocate on their own (a bare pass
/// of the same render target, clears and batches) is counted apart, and so is the first load of a
/// picture that comes into view only now (a cache filled once).
/// </summary>
[Collection(DisplayCollection.Name)]
public class FrameAllocationTests(ITestOutputHelper output)
{
    private const int Width = 640;
    private const int Height = 360;
    // Each scene settles headless first (the headless check counts its frames); then a few drawn
    // frames load its pictures and letters, and the window's frames are counted.
    private const int SettleFrames = 600;
    private const int DrawnWarmUp = 10;
    private const int CountedFrames = 120;

    [DisplayFact]
    public void Steady_window_frames_of_every_shipped_scene_allocate_nothing_of_ours()
    {
        Display.Require();
        using var game = new Game();
        var graphics = new GraphicsDeviceManager(game) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height, SynchronizeWithVerticalRetrace = false };
        ((IGraphicsDeviceManager)graphics).CreateDevice();
        var device = game.GraphicsDevice;

        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log, Random = new Rng(3) });
        var root = GameContent.FindContentRoot();
        GameContent.Install(runtime, root);
        using var textures = new TextureCache(device, root, log);
        var loadProbe = TextureProbe.Of(textures);
        using var fonts = new FontBook(root, log);
        using var drawer = new FrameDrawer(device, textures, fonts);
        var devices = new DeviceInput(runtime, new ControlRouter(runtime));
        var screen = VirtualScreen.Fit(Width, Height);
        Func<Vector2, Vector2?> toVirtual = p => screen.ToVirtual(p);
        var presses = new List<Keys>();
        using var bare = new BarePass(device);

        void Frame()
        {
            devices.Apply(DeviceInput.Read(null, presses), toVirtual);
            runtime.Frame(HeadlessRunner.FrameTime);
            drawer.Draw(runtime, Width, Height, null);
        }

        // What MonoGame itself allocates for the passes every frame makes.
        for (var i = 0; i < 60; i++) bare.Draw();
        var bareBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < CountedFrames; i++) bare.Draw();
        var monoGame = GC.GetAllocatedBytesForCurrentThread() - bareBefore;

        var ours = new List<string>();
        foreach (var (scene, _) in GameContent.ReadSceneList(root))
        {
            runtime.Scenes.LoadScene(scene);
            for (var i = 0; i < SettleFrames; i++) runtime.Frame(HeadlessRunner.FrameTime);
            for (var i = 0; i < DrawnWarmUp; i++) Frame();
            Assert.Equal(scene, runtime.ActiveScene.Name);
            var aetherBefore = PhysicsProbe.Of(runtime).AetherAllocatedBytes;
            var loadsBefore = loadProbe.LoadAllocatedBytes;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < CountedFrames; i++) Frame();
            var total = GC.GetAllocatedBytesForCurrentThread() - before;
            var aether = PhysicsProbe.Of(runtime).AetherAllocatedBytes - aetherBefore;
            var loads = loadProbe.LoadAllocatedBytes - loadsBefore;
            output.WriteLine($"{scene}: {total} B in {CountedFrames} frames; Aether {aether} B, MonoGame's bare passes {monoGame} B, first loads of pictures {loads} B");
            Assert.Equal(scene, runtime.ActiveScene.Name);
            var left = total - aether - monoGame - loads;
            if (left != 0) ours.Add($"{scene}: {left} B");
        }
        Assert.Empty(ours);
    }

    [DisplayFact]
    public void A_frame_that_draws_far_more_than_any_before_it_builds_nothing()
    {
        // A panel full of letters or a busier view scrolling in: the shipped scenes' frames draw about
        // 600 quads, and the batch must be ready for many more by the time the player meets them.
        Display.Require();
        using var game = new Game();
        var graphics = new GraphicsDeviceManager(game) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height, SynchronizeWithVerticalRetrace = false };
        ((IGraphicsDeviceManager)graphics).CreateDevice();
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        using var dir = new TempDir();
        using var textures = new TextureCache(game.GraphicsDevice, dir.Path, log);
        using var fonts = new FontBook(dir.Path, log);
        using var drawer = new FrameDrawer(game.GraphicsDevice, textures, fonts);
        GameObject crowd = null!;
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("Crowd", scene =>
        {
            scene.CreateObject("Main Camera").AddComponent(new Camera());
            crowd = scene.CreateObject("Crowd");
            for (var i = 0; i < 1500; i++)
                scene.CreateObject($"Sprite {i}", crowd).AddComponent(new SpriteRenderer { Picture = new Picture("", 0, 0, 4, 4) });
            crowd.SetActive(false);
        });
        runner.Step();
        for (var i = 0; i < 3; i++) drawer.Draw(runtime, Width, Height, null);

        crowd.SetActive(true);
        runner.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        drawer.Draw(runtime, Width, Height, null);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The passes the frame drawer makes, with nothing in them.</summary>
    private sealed class BarePass(GraphicsDevice device) : IDisposable
    {
        private readonly SpriteBatch batch = new(device);
        private readonly RenderTarget2D target = new(device, VirtualScreen.VirtualWidth, VirtualScreen.VirtualHeight, false, SurfaceFormat.Color, DepthFormat.None);

        public void Draw()
        {
            device.SetRenderTarget(target);
            device.Clear(XnaColor.Black);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            batch.End();
            device.SetRenderTarget(null);
            device.Clear(XnaColor.Black);
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            batch.Draw(target, new Rectangle(0, 0, Width, Height), XnaColor.White);
            batch.End();
        }

        public void Dispose()
        {
            target.Dispose();
            batch.Dispose();
        }
    }
}
