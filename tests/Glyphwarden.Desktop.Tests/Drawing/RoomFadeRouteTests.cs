using Glyphwarden.Adventure;
using Glyphwarden.Engine;

using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>
/// Along the route replays the screen goes dark only on the way out of a room: after a room's own
/// fade-in, a frame more than half dark is followed by a room change (an exit or a reload) within
/// the fade's length.
/// </summary>
public class RoomFadeRouteTests
{
    public static TheoryData<string> Routes() => RouteRuns.Routes();

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_screen_darkens_only_before_a_room_change(string route)
    {
        var fadeFrames = (int)MathF.Ceiling(RoomFade.FadeSeconds * 60) + 1;
        var sinceLoad = 0;
        var darkSince = -1;
        var frame = 0;
        var problems = new List<string>();
        RouteRuns.Play(route, runtime =>
        {
            frame++;
            if (runtime.SceneLoadedThisFrame)
            {
                sinceLoad = 0;
                darkSince = -1;
                return;
            }
            sinceLoad++;
            if (runtime.FindComponent<RoomFade>() is not { } fade) return;
            if (sinceLoad > fadeFrames && fade.Alpha > 0.5f && darkSince < 0) darkSince = frame;
            if (darkSince >= 0 && frame - darkSince > fadeFrames && problems.Count < 5)
            {
                problems.Add($"{runtime.ActiveScene.Name}: dark from frame {darkSince} with no room change by frame {frame}");
                darkSince = -1;
            }
        });
        Assert.Empty(problems);
    }
}
