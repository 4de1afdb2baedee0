using System.Globalization;
using Glyphwarden.Adventure;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>
/// A picture of every room where a player first sees it: at the scene's start position and at
/// every entry point, as a player arriving from that room with a fresh adventure, once the camera
/// has glided onto the character. The picture is cleared with <see cref="ClearColour"/> instead of
/// the camera's background, so whatever nothing draws over stands out, and is counted.
/// </summary>
internal static class RoomPictures
{
    /// <summary>A magenta no art of the game uses.</summary>
    public static readonly Engine.Color ClearColour = new(1, 0, 1);

    /// <summary>Game seconds a room runs before its picture: the camera covers all but a hair of its way.</summary>
    public const float SettleSeconds = 2f;

    /// <summary>The line each picture reports; tests read it.</summary>
    public static string Line(string room, int from, string file, int empty) =>
        $"room-picture {room} {(from == 0 ? "start" : "from " + from.ToString(CultureInfo.InvariantCulture))}: {file}, {empty.ToString(CultureInfo.InvariantCulture)} pixels show nothing";

    /// <summary>Writes the pictures into <paramref name="directory"/>; the number of pictures that show emptiness.</summary>
    public static int Write(GameSession session, FrameDrawer drawer, int width, int height, string directory, Log log)
    {
        var runtime = session.Runtime;
        Directory.CreateDirectory(directory);
        var runner = new HeadlessRunner(runtime);
        runner.Run(2);
        drawer.ClearColour = ClearColour;
        var showingEmptiness = 0;
        var shares = new BlockShareReport();
        try
        {
            foreach (var room in runtime.Scenes.SceneNames.Where(n => IsRoom(n)))
            {
                // Every arrival, and a dark room's start once more with the torch carried.
                var arrivals = new List<(int From, bool Torch)> { (0, false) };
                for (var a = 0; a < arrivals.Count; a++)
                {
                    var (from, torch) = arrivals[a];
                    RoomStart.Begin(runtime, int.Parse(room.AsSpan(GameManager.RoomScenePrefix.Length), CultureInfo.InvariantCulture), from, torch ? ["Torch"] : []);
                    runner.Run(2);
                    if (runtime.ActiveScene.Name != room)
                    {
                        log.Error($"room-picture {room}: the room did not load (see the log above).");
                        break;
                    }
                    var dark = runtime.FindObject(GameplayManager.DarknessName) != null;
                    if (from == 0 && !torch)
                    {
                        foreach (var entry in runtime.FindComponents<TeleportExit>())
                            if (entry.GetTeleportFromId() > 0 && !arrivals.Contains((entry.GetTeleportFromId(), false))) arrivals.Add((entry.GetTeleportFromId(), false));
                        if (dark) arrivals.Add((0, true));
                    }
                    runner.RunSeconds(SettleSeconds);
                    drawer.Draw(runtime, width, height, null);
                    var file = Path.Combine(directory, torch ? $"{room}-start-torch.png" : from == 0 ? $"{room}-start.png" : $"{room}-from-{from}.png");
                    var pixels = drawer.ReadScreen(width, height);
                    var empty = CountEmpty(pixels);
                    drawer.SavePicture(pixels, width, height, file);
                    if (empty > 0) showingEmptiness++;
                    log.Info(torch ? $"room-picture {room} start with the torch: {file}, {empty.ToString(CultureInfo.InvariantCulture)} pixels show nothing" : Line(room, from, file, empty));
                    shares.Add(Path.GetFileName(file), pixels, width, height, dark && !torch, log);
                }
            }
        }
        finally
        {
            drawer.ClearColour = null;
        }
        shares.Close(log);
        return showingEmptiness;
    }

    private static bool IsRoom(string scene) =>
        scene.StartsWith(GameManager.RoomScenePrefix, StringComparison.Ordinal)
        && int.TryParse(scene.AsSpan(GameManager.RoomScenePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>Pixels of the clear colour, also where a darkness has dimmed it (no green, red equal to blue).</summary>
    public static int CountEmpty(XnaColor[] pixels)
    {
        var count = 0;
        foreach (var p in pixels)
            if (p.G == 0 && p.R == p.B && p.R >= 16) count++;
        return count;
    }
}
