/*
 * Runs the real game three times on the same replay, with the collider overlay off, on, and
 * switched on and off again, and compares the screenshots pixel by pixel. The expected lines come
 * from a headless run of the same replay to the same frame, converted to virtual screen pixels by
 * Geometry. Each changed pixel must lie in the overlay's panel or close to one of those lines.
 * Both runs must therefore use the same route, scene and frame count.
 */
using System.Numerics;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;
using StbImageSharp;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>The collider overlay in the real window: F3 with --developer.</summary>
[Collection(DisplayCollection.Name)]
public class ColliderOverlayTests
{
    /// <summary>
    /// Shared by the window runs and the headless run; with different counts the character would
    /// stand elsewhere and the lines would not match the picture.
    /// </summary>
    private const int Frames = 50;

    // A run right, then a jump to the left: the character is in the air with a velocity.
    private const string Route = """
        hold right 0.3
        press left
        jump
        wait 2
        """;

    [DisplayFact]
    public void With_the_overlay_the_picture_differs_only_along_the_colliders_the_rays_and_in_the_panel()
    {
        Display.Require();
        using var dir = new TempDir();
        // Plays a replay in the game's own process and returns its screenshot as three bytes per
        // pixel, which the index arithmetic below relies on.
        ImageResult Shot(string name, string replay)
        {
            File.WriteAllText(dir.File(name + ".txt"), replay);
            var run = GameProcess.Run(["--data-dir", dir.Path, "--scene", "Room1", "--developer", "--replay", dir.File(name + ".txt"),
                "--screenshot", dir.File(name + ".png"), "--frames", Frames.ToString()]);
            Assert.True(run.ExitCode == 0, run.ToString());
            return ImageResult.FromMemory(File.ReadAllBytes(dir.File(name + ".png")), ColorComponents.RedGreenBlue);
        }
        var off = Shot("off", Route);
        var on = Shot("on", "key F3\n" + Route);
        // Shown while running right, hidden again before the jump.
        var twice = Shot("twice", "key F3\n" + Route.Replace("press left", "key F3\npress left"));
        // Byte equality shows two things: hiding the overlay leaves nothing on the picture, and
        // having shown it did not alter the course of the game.
        Assert.Equal(off.Data, twice.Data);

        var (segments, character) = Geometry(dir.Path);
        var panel = ColliderOverlay.PanelBox;
        var changed = 0;
        var nearCharacter = 0;
        for (var y = 0; y < on.Height; y++)
            for (var x = 0; x < on.Width; x++)
            {
                var i = (y * on.Width + x) * 3;
                if (on.Data[i] == off.Data[i] && on.Data[i + 1] == off.Data[i + 1] && on.Data[i + 2] == off.Data[i + 2]) continue;
                changed++;
                // Window pixels are two virtual pixels.
                var p = new Vector2(x / 2f, y / 2f);
                // The panel's text has no geometry to compare with, so its pixels count as changed
                // but are not measured.
                if (panel.Contains((int)p.X, (int)p.Y)) continue;
                // Two virtual pixels of slack, four in the window, leave room for line thickness
                // and rounding.
                var nearest = segments.Min(s => Distance(p, s.From, s.To));
                Assert.True(nearest <= 2f, $"window pixel ({x}, {y}) changed {nearest:0.0} virtual pixels away from any collider or ray");
                if (character.Contains(p)) nearCharacter++;
            }
        // Without these minimums an overlay that drew nothing, or left out the character, would
        // pass the loop above.
        Assert.True(changed > 1000, $"only {changed} pixels changed");
        Assert.True(nearCharacter > 50, $"only {nearCharacter} changed pixels along the character");
    }

    /// <summary>
    /// The same run headless to the same frame: every collider's edges, the character's rays and
    /// velocity, in virtual screen pixels, and a box around the character.
    /// </summary>
    private static (List<(Vector2 From, Vector2 To)> Segments, RectangleF Character) Geometry(string dataDir)
    {
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var session = GameSession.Start(new LaunchOptions { DataDir = dataDir, Scene = "Room1", Developer = true }, ReplayScript.Parse(Route), null, log);
        var runner = new HeadlessRunner(session.Runtime);
        for (var i = 0; i < Frames; i++)
        {
            // The replay sets the input first, so the step that follows already runs with it.
            session.Replay!.BeforeFrame(HeadlessRunner.FrameTime);
            runner.Step();
        }
        var runtime = session.Runtime;
        var camera = runtime.FindComponent<Camera>()!;
        // Pixels per world unit: half the virtual height of 360 covers OrthographicSize units, so
        // a size of 5 gives 36.
        var ppu = 180f / camera.OrthographicSize;
        // The camera is snapped to whole pixels before projecting. At 36 pixels per unit, x = 1.01
        // is 36.36 pixels, rounds to 36 and becomes 1.0.
        var cx = MathF.Round(camera.Transform.Position.X * ppu) / ppu;
        var cy = MathF.Round(camera.Transform.Position.Y * ppu) / ppu;
        // The camera's position lands on (320, 180), the middle of the virtual screen; y is
        // subtracted because world y grows upwards and screen y downwards.
        Vector2 Screen(Vector2 w) => new((w.X - cx) * ppu + 320, 180 - (w.Y - cy) * ppu);

        var world = new List<(Vector2 From, Vector2 To)>();
        var circles = new List<(Vector2, float)>();
        foreach (var c in runtime.FindComponents<Collider>())
            if (c.IsActiveAndEnabled) c.GetWorldShape(world, circles);
        // Distance knows only line segments, so a circle collider in this room would go
        // unmeasured; the test stops here instead.
        Assert.Empty(circles);
        var player = runtime.FindObject("Player")!;
        var b = player.GetComponent<Collider>()!.Bounds;
        var v = player.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.Length() > 1, $"the character should be moving, its velocity is {v}");
        // The rays are vertical, 0.2 units long, and centred on the two bottom corners of the
        // character's bounds.
        foreach (var x in new[] { b.Min.X, b.Max.X })
            world.Add((new Vector2(x, b.Min.Y + 0.1f), new Vector2(x, b.Min.Y - 0.1f)));
        // The velocity is drawn as the way covered in a tenth of a second: 5 units per second
        // gives a line of 0.5 units.
        world.Add((b.Center, b.Center + v * 0.1f));
        var segments = world.Select(s => (Screen(s.From), Screen(s.To))).ToList();
        // The y axis flips on screen, so the upper left corner comes from the smallest x and the
        // largest y.
        var min = Screen(new Vector2(b.Min.X, b.Max.Y));
        var max = Screen(new Vector2(b.Max.X, b.Min.Y));
        // The box grows by the same 2 pixels on each side, hence 4 in width and height.
        return (segments, new RectangleF(min.X - 2, min.Y - 2, max.X - min.X + 4, max.Y - min.Y + 4));
    }

    /// <summary>
    /// Distance from a point to the nearest point of a segment. With a = (0, 0), b = (10, 0) and p
    /// = (13, 4), t is 1.3, clamped to 1, and the result is 5. A segment of almost no length is
    /// treated as the point a, which avoids a division by zero.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    private readonly record struct RectangleF(float X, float Y, float Width, float Height)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    }
}
