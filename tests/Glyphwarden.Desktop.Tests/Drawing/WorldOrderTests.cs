using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using Glyphwarden.Loading;
using Glyphwarden.Tests.Desktop.Support;
using Microsoft.Xna.Framework;
using Color = Glyphwarden.Engine.Color;
using Vector2 = System.Numerics.Vector2;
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
        using var rig = new Rig(fontRoot: null);
        var (runtime, drawer) = (rig.Runtime, rig.Drawer);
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

    [DisplayFact]
    public void A_text_is_covered_by_a_later_widget_over_it_and_covers_an_earlier_one()
    {
        // Texts wait to be drawn until a quad that may cover them comes: the order on screen must
        // stay the interface's order wherever two draws meet.
        using var rig = new Rig(fontRoot: GameContent.FindContentRoot());
        var (runtime, drawer) = (rig.Runtime, rig.Drawer);
        UiRect cover = null!, under = null!;
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("Interface", scene =>
        {
            scene.CreateObject("Main Camera").AddComponent(new Camera { Background = Color.Black });
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            UiRect Widget(string name, float x)
            {
                var o = scene.CreateObject(name, canvas);
                return o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(x, 100), Size = new Vector2(200, 80) });
            }
            under = Widget("Under", 20);
            under.GameObject.AddComponent(new Image { Picture = new Picture("", 0, 0, 1, 1), Color = new Color(0, 0, 1) });
            Widget("Label", 20).GameObject.AddComponent(new Text { Value = "MMMMMMMM", FontSize = 16, Color = Color.White });
            cover = Widget("Cover", 400);
            cover.GameObject.AddComponent(new Image { Picture = new Picture("", 0, 0, 1, 1), Color = new Color(1, 0, 0) });
        });
        runner.Step();

        // White letters over the blue widget before them, and no red over them while the cover is apart.
        int Count(Func<XnaColor, bool> where)
        {
            drawer.Draw(runtime, Width, Height, null);
            var pixels = drawer.ReadScreen(Width, Height);
            var n = 0;
            for (var y = 100; y < 180; y++)
                for (var x = 20; x < 220; x++)
                    if (where(pixels[y * Width + x])) n++;
            return n;
        }
        static bool Letter(XnaColor c) => c.R > 200 && c.G > 200 && c.B > 200;
        Assert.True(Count(Letter) > 50, "the text is not drawn over the widget before it");

        // The cover moved over the text, later in the interface's order: no letter shows through.
        cover.Offset = new Vector2(20, 100);
        Assert.Equal(0, Count(Letter));
        Assert.Equal(200 * 80, Count(c => c == XnaColor.Red));
    }

    [DisplayFact]
    public void The_backdrop_is_drawn_behind_the_world_and_moves_by_its_factor_of_the_cameras_movement()
    {
        using var rig = new Rig(fontRoot: null);
        var (runtime, drawer) = (rig.Runtime, rig.Drawer);
        // A 64 x 64 picture, black but for a white first column and a white first row.
        var pixels = new XnaColor[64 * 64];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = i % 64 == 0 || i < 64 ? XnaColor.White : XnaColor.Black;
        rig.WritePicture("images/far.png", pixels, 64, 64);
        Camera camera = null!;
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("Far", scene =>
        {
            camera = scene.CreateObject("Main Camera").AddComponent(new Camera { Background = Color.Black });
            scene.CreateObject("Near").AddComponent(new SpriteRenderer { Picture = new Picture("", 0, 0, 32, 32), Color = new Color(1, 0, 0) });
            scene.CreateObject("Backdrop").AddComponent(new Backdrop { Picture = new Picture("images/far.png", 0, 0, 64, 64), Parallax = new Vector2(0.25f, 0.5f) });
        });
        runner.Step();

        (int Column, int Row, XnaColor Centre) Look(float x, float y)
        {
            camera.Transform.Position = new System.Numerics.Vector3(x, y, 0);
            drawer.Draw(runtime, Width, Height, null);
            var screen = drawer.ReadScreen(Width, Height);
            // The picture's white lines run across the whole screen: the first white column and the first white row.
            var column = Enumerable.Range(0, Width).First(c => Enumerable.Range(0, Height).All(r => screen[r * Width + c] == XnaColor.White || Math.Abs(r - Height / 2) <= 16));
            var row = Enumerable.Range(0, Height).First(r => Enumerable.Range(0, Width).All(c => screen[r * Width + c] == XnaColor.White || Math.Abs(c - Width / 2) <= 16));
            return (column, row, screen[Height / 2 * Width + Width / 2]);
        }
        var start = Look(0, 0);
        // The sprite at the centre stands in front of the backdrop.
        Assert.Equal(XnaColor.Red, start.Centre);
        // The camera 3 units right and 2 up: the picture moves 3 x 0.25 x 32 = 24 pixels left and 2 x 0.5 x 32 = 32 down.
        var moved = Look(3, 2);
        Assert.Equal(((start.Column - 24) % 64 + 64) % 64, moved.Column % 64);
        Assert.Equal((start.Row + 32) % 64, moved.Row % 64);
    }

    /// <summary>A window's device, a runtime and a frame drawer over an empty content folder (and the game's font when asked).</summary>
    private sealed class Rig : IDisposable
    {
        private readonly Game game = new();
        private readonly TempDir dir = new();
        private readonly TextureCache textures;
        private readonly FontBook fonts;

        public Rig(string? fontRoot)
        {
            Display.Require();
            var graphics = new GraphicsDeviceManager(game) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height, SynchronizeWithVerticalRetrace = false };
            ((IGraphicsDeviceManager)graphics).CreateDevice();
            var log = new Log { Capture = true, WriteToStandardError = false };
            Runtime = new Runtime(new RuntimeOptions { Log = log });
            textures = new TextureCache(game.GraphicsDevice, dir.Path, log);
            fonts = new FontBook(fontRoot ?? dir.Path, log);
            Drawer = new FrameDrawer(game.GraphicsDevice, textures, fonts);
        }

        public Runtime Runtime { get; }
        public FrameDrawer Drawer { get; }

        /// <summary>Writes a picture into the content folder the drawer reads.</summary>
        public void WritePicture(string relative, XnaColor[] pixels, int width, int height)
        {
            var file = Path.Combine(dir.Path, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var texture = new Microsoft.Xna.Framework.Graphics.Texture2D(game.GraphicsDevice, width, height);
            texture.SetData(pixels);
            using var stream = File.Create(file);
            texture.SaveAsPng(stream, width, height);
        }

        public void Dispose()
        {
            Drawer.Dispose();
            fonts.Dispose();
            textures.Dispose();
            Runtime.Dispose();
            dir.Dispose();
            game.Dispose();
        }
    }
}

