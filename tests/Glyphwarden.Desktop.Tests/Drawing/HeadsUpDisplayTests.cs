using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>
/// The heads-up display hides nothing along the route replays: whenever something the player needs
/// is drawn behind a part of the display (in a dark room, within the light), that part is mostly
/// transparent within the time it takes to fade.
/// </summary>
public class HeadsUpDisplayTests
{
    public static TheoryData<string> Routes() => RouteRuns.Routes();

    // Frames a part may stay more than half opaque over something: its fade from whole to half.
    private static readonly int Allowed = (int)MathF.Ceiling(HeadsUpFade.FadeSeconds * 60 * 0.5f / (1 - HeadsUpFade.FadedAlpha)) + 1;

    [Theory]
    [MemberData(nameof(Routes))]
    public void Nothing_the_player_needs_stays_behind_an_opaque_part_of_the_display(string route)
    {
        var covered = new Dictionary<HeadsUpFade, int>();
        var needed = new List<GameObject>();
        var problems = new List<string>();
        var checkedFrames = 0;
        RouteRuns.Play(route, runtime =>
        {
            if (runtime.FindComponent<Camera>() is not { } camera) return;
            NeededThings.Collect(runtime, needed);
            var parts = runtime.FindComponents<HeadsUpFade>();
            if (parts.Count == 0) return;
            checkedFrames++;
            foreach (var part in parts)
            {
                var behind = Behind(runtime, camera, part, needed);
                covered[part] = behind == null ? 0 : covered.GetValueOrDefault(part) + 1;
                if (behind != null && covered[part] > Allowed && UiGroup.AlphaOf(part.GameObject) > 0.5f && problems.Count < 10)
                    problems.Add($"{runtime.ActiveScene.Name}: '{behind}' behind '{part.Name}' for {covered[part]} frames at alpha {UiGroup.AlphaOf(part.GameObject):0.00}");
            }
        });
        Assert.True(checkedFrames > 0, "no frame had a display to check");
        Assert.Empty(problems);
    }

    /// <summary>The name of a needed thing the part's drawn pictures and letters cover on screen, or null.</summary>
    private static string? Behind(Runtime runtime, Camera camera, HeadsUpFade part, List<GameObject> needed)
    {
        // The part's own drawn area: the widgets below it that show something, as the layout places them.
        // A dark room shows only what lies in the light round the character.
        var light = runtime.FindComponent<Glyphwarden.Level.Darkness>()?.Transform.Position;
        var layout = runtime.Ui.Layout();
        for (var i = 0; i < layout.Count; i++)
        {
            var e = layout[i];
            if (!IsUnder(e.Object, part.GameObject) || !Shows(e.Object)) continue;
            foreach (var thing in needed)
                if (NeededThings.TryShownBounds(thing, out var shown) && Overlaps(OnScreen(camera, shown), e.Box) && (light is not { } l || Lit(shown, l)))
                    return thing.Name;
        }
        return null;
    }

    private static bool Lit(Bounds2 shown, Vector3 light) =>
        Vector2.Distance(Vector2.Clamp(new Vector2(light.X, light.Y), shown.Min, shown.Max), new Vector2(light.X, light.Y)) <= Glyphwarden.Level.Darkness.LightRadius;

    private static bool Shows(GameObject o) =>
        o.GetComponent<Image>() is { Enabled: true, Picture: not null, Color.A: > 0 } || o.GetComponent<Text>() is { Enabled: true, Value.Length: > 0 };

    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // World to the 640 x 360 virtual screen, y down, as the camera shows it.
    private static UiBox OnScreen(Camera camera, Bounds2 world)
    {
        var pixels = 180f / camera.OrthographicSize;
        var c = camera.Transform.Position;
        var left = (world.Min.X - c.X) * pixels + 320;
        var top = 180 - (world.Max.Y - c.Y) * pixels;
        return new UiBox(left, top, world.Size.X * pixels, world.Size.Y * pixels);
    }

    private static bool Overlaps(UiBox a, UiBox b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
