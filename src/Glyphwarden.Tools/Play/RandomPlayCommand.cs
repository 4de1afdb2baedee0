using System.Globalization;
using Glyphwarden.Content;

namespace Glyphwarden.Tools.Play;

/// <summary>random-play: seeded random input in every room, reporting characters stuck or inside solid ground.</summary>
public static class RandomPlayCommand
{
    private const string Usage = "Usage: random-play [--room RoomN] [--from M] [--runs N] [--seed S] [--seconds 60] [--content DIR]";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>0 when no run found anything, 1 when one did, 2 for a wrong command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? room = null, content = null;
        int runs = 20, seed = 1;
        int? from = null;
        var seconds = 60f;
        for (var i = 0; i < args.Length; i++)
        {
            bool Int(out int value) => int.TryParse(i + 1 < args.Length ? args[++i] : "", NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            switch (args[i])
            {
                case "--room" when i + 1 < args.Length: room = args[++i]; break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--runs" when Int(out var n) && n > 0: runs = n; break;
                case "--seed" when Int(out var s): seed = s; break;
                case "--from" when Int(out var f) && f >= 0: from = f; break;
                case "--seconds" when i + 1 < args.Length && float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t > 0 && t <= 3600: seconds = t; break;
                default:
                    errors.WriteLine($"random-play: '{args[i]}' is not understood here. {Usage}");
                    return 2;
            }
        }
        content ??= GameContent.FindContentRoot();
        var play = new RandomPlay(content);
        IReadOnlyList<string> rooms;
        try
        {
            rooms = play.Rooms();
        }
        catch (ContentException e)
        {
            errors.WriteLine($"random-play: {e.Message}");
            return 2;
        }
        if (room != null && !rooms.Contains(room))
        {
            errors.WriteLine($"random-play: there is no room '{room}'. Rooms: {string.Join(", ", rooms)}.");
            return 2;
        }
        if (from != null && room == null)
        {
            errors.WriteLine("random-play: --from needs --room.");
            return 2;
        }
        var started = DateTime.UtcNow;
        var findings = play.Run(room == null ? null : [room], runs, seed, seconds, from, line => { lock (errors) errors.WriteLine(line); });
        foreach (var f in findings) output.WriteLine(f);
        var count = room == null ? rooms.Count : 1;
        errors.WriteLine($"random-play: {count * runs} runs of {seconds.ToString("0.#", CultureInfo.InvariantCulture)} s in {count} room{(count == 1 ? "" : "s")} (seeds {seed} to {seed + runs - 1}), " +
            $"{findings.Count} with a finding, in {(DateTime.UtcNow - started).TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s.");
        return findings.Count == 0 ? 0 : 1;
    }
}
