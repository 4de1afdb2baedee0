/*
 * Places a key and a door for each type value 0 to 3 in a headless scene, draws one frame through
 * the window's FrameDrawer and compares the pixels read back, pair by pair within each kind.
 * Objects are placed in world units but cut out of the screen at fixed pixel squares, so the
 * positions, the camera's scale and the window size must change together.
 */
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using Glyphwarden.Loading;
using Glyphwarden.Tests.Desktop.Support;
using Microsoft.Xna.Framework;
using Color = Glyphwarden.Engine.Color;
using Vector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>
/// The four keys and the four closed doors as the window draws them, from the game's templates, in
/// grey: each colour shows a pattern of light and dark of its own. With GLYPHWARDEN_SCREENSHOTS set
/// to a folder, the picture and its grey version are written there.
/// </summary>
[Collection(DisplayCollection.Name)]
public class KeyShapePictureTests
{
    private const int Width = 640;
    private const int Height = 360;

    [DisplayFact]
    public void Keys_and_doors_of_the_four_colours_tell_apart_in_grey_as_drawn()
    {
        Display.Require();
        using var game = new Game();
        var graphics = new GraphicsDeviceManager(game) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height, SynchronizeWithVerticalRetrace = false };
        ((IGraphicsDeviceManager)graphics).CreateDevice();
        var log = new Log { Capture = true, WriteToStandardError = false };
        var root = GameContent.FindContentRoot();
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        GameContent.InstallResources(runtime, root);
        using var textures = new TextureCache(game.GraphicsDevice, root, log);
        using var fonts = new FontBook(root, log);
        using var drawer = new FrameDrawer(game.GraphicsDevice, textures, fonts);
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("Keys and doors", scene =>
        {
            scene.CreateObject("Main Camera").AddComponent(new Camera { Background = Color.FromBytes(40, 40, 54) });
        });
        runner.Step();
        for (var c = 0; c < 4; c++)
        {
            // Column c stands at world x -6 + 4c, that is -6, -2, 2 and 6, with the key above its
            // door.
            var key = runtime.Instantiate(runtime.Resources.Load<Template>("Prefabs/Key"));
            key.GetComponent<Glyphwarden.Level.Key>()!.keyType = (KeyType)c;
            key.Transform.Position = new Vector3(-6 + c * 4, 2.5f, 0);
            var door = runtime.Instantiate(runtime.Resources.Load<Template>("Prefabs/Doors"));
            door.GetComponent<Doors>()!.doorType = (DoorType)c;
            door.Transform.Position = new Vector3(-6 + c * 4, -3, 0);
        }
        runner.Run(2);
        drawer.Draw(runtime, Width, Height, null);
        var pixels = drawer.ReadScreen(Width, Height);

        // Each object's square of the screen, in grey, every pixel a share of the square's brightest.
        double[] Grey(int cx, int cy, int w, int h)
        {
            var grey = new double[w * h];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var p = pixels[(cy - h / 2 + y) * Width + cx - w / 2 + x];
                    grey[y * w + x] = 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;
                }
            // The square's top left pixel stands for the background, so the object must leave that
            // corner free. Dividing by the brightest difference removes overall brightness and
            // leaves the pattern. A square of one even colour gives 0/0, NaN, which never counts
            // as differing, so an object that is not drawn fails the test.
            var background = grey[0];
            var brightest = grey.Max() - background;
            return grey.Select(g => (g - background) / brightest).ToArray();
        }
        // At 32 pixels a unit the centres fall on x 128, 256, 384 and 512, and world y 2.5 on row
        // 100.
        var keys = Enumerable.Range(0, 4).Select(c => Grey(320 + (-6 + c * 4) * 32, 180 - (int)(2.5f * 32), 32, 32)).ToArray();
        // World y -3 is row 276; the centre lies 32 rows higher, so the square takes rows 212 to
        // 275, just above the door's position.
        var doors = Enumerable.Range(0, 4).Select(c => Grey(320 + (-6 + c * 4) * 32, 180 + 3 * 32 - 32, 32, 64)).ToArray();
        foreach (var (kind, set) in new[] { ("key", keys), ("door", doors) })
            for (var a = 0; a < 4; a++)
                for (var b = a + 1; b < 4; b++)
                {
                    // At least 20 pixels, of 1024 for a key or 2048 for a door, must differ by
                    // over 0.3 of the brightest.
                    var differing = set[a].Zip(set[b]).Count(p => Math.Abs(p.First - p.Second) > 0.3);
                    Assert.True(differing >= 20, $"the {kind}s {(KeyType)a} and {(KeyType)b} differ in {differing} pixels in grey");
                }

        // Reached only once all pairs have passed; an empty variable counts as unset.
        if (Environment.GetEnvironmentVariable("GLYPHWARDEN_SCREENSHOTS") is { Length: > 0 } folder)
        {
            drawer.SavePicture(pixels, Width, Height, Path.Combine(folder, "keys-and-doors.png"));
            var grey = pixels.Select(p => { var l = (byte)Math.Round(0.299 * p.R + 0.587 * p.G + 0.114 * p.B); return new XnaColor(l, l, l); }).ToArray();
            drawer.SavePicture(grey, Width, Height, Path.Combine(folder, "keys-and-doors-grey.png"));
        }
    }
}
