using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;
using Microsoft.Xna.Framework;
using Color = Glyphwarden.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>
/// The drawer keeps the world's renderers in drawing order from frame to frame; what changes
/// between two frames (a sorting order, a switch, a picture) must show in the next one.
/// </summary>
[Collection(DisplayCollection.Name)]
public class WorldOrderTests
{
    private const int Width = 640;
    private const int Height = 360;

    [DisplayFact]
    public void Changes_to_overlapping_sprites_show_in_the_next_frame()
    {
        Display.Require();
        using var game = new Game();
        var graphics = new GraphicsDeviceManager(game) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height, SynchronizeWithVerticalRetrace = false };
        ((IGraphicsDeviceManager)graphics).CreateDevice();
        using var dir = new TempDir();
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        using var textures = new TextureCache(game.GraphicsDevice, dir.Path, log);
        using var fonts = new FontBook(dir.Path, log);
        using var drawer = new FrameDrawer(game.GraphicsDevice, textures, fonts);
        SpriteRenderer red = null!, blue = null!;
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("Overlap", scene =>
        {
            scene.CreateObject("Main Camera").AddComponent(new Camera { Background = Color.Black });
            red = scene.CreateObject("Red").AddComponent(new SpriteRenderer { Picture = new Picture("", 0, 0, 32, 32), Color = new Color(1, 0, 0), SortingOrder = 1 });
            blue = scene.CreateObject("Blue").AddComponent(new SpriteRenderer { Picture = new Picture("", 0, 0, 32, 32), Color = new Color(0, 0, 1) });
        });
        runner.Step();

        XnaColor Centre()
        {
            drawer.Draw(runtime, Width, Height, null);
            return drawer.ReadScreen(Width, Height)[Height / 2 * Width + Width / 2];
        }

        Assert.Equal(XnaColor.Red, Centre());
        blue.SortingOrder = 2;
        Assert.Equal(XnaColor.Blue, Centre());
        blue.SortingOrder = 1; // a tie: scene order decides, and blue comes later
        Assert.Equal(XnaColor.Blue, Centre());
        blue.Enabled = false;
        Assert.Equal(XnaColor.Red, Centre());
        red.Picture = null;
        Assert.Equal(XnaColor.Black, Centre());
        blue.Enabled = true;
        red.Picture = new Picture("", 0, 0, 32, 32);
        red.SortingOrder = -3;
        Assert.Equal(XnaColor.Blue, Centre());
    }
}
