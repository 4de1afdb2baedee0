/*
 * Plays rooms with random input from one command line and prints what was found. Run passes the
 * arguments to Program.Invoke, which builds the command through Definition, parses them and calls
 * back into Play. Play checks the room name, has RandomPlay.Measure do the work, then writes
 * findings, death rates and optional curves to the output writer. Progress, complaints and the
 * closing summary go to the error writer, so the output holds results alone.
 */
using System.CommandLine;
using System.Globalization;
using Glyphwarden.Loading;

namespace Glyphwarden.Tools.Play;

/// <summary>random-play: seeded random input in every room, reporting characters stuck or inside solid ground.</summary>
public static class RandomPlayCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>0 when no run found anything, 1 when one did, 2 for a wrong command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) => Program.Invoke(["random-play", .. args], output, errors);

    internal static Command Definition(TextWriter output, TextWriter errors)
    {
        var room = new Option<string?>("--room") { Description = "Play only this room (default: every room)", HelpName = "RoomN" };
        var from = ToolOptions.WholeNumber("--from", "Arrive only as from room M (0: at the room's start; needs --room)", "a room number of 0 or more", n => n >= 0);
        var runs = ToolOptions.WholeNumber("--runs", "Runs per room and arrival (default: 20)", "a whole number above 0", n => n > 0);
        var seed = ToolOptions.WholeNumber("--seed", "The first seed (default: 1)", "a whole number", _ => true);
        var seconds = ToolOptions.Decimal("--seconds", "Seconds of play per run (default: 60, at most 3600)", "seconds above 0 and at most 3600", t => t > 0 && t <= 3600);
        var content = new Option<string?>("--content") { Description = "The content folder to play (default: the repository's content/)", HelpName = "DIR" };
        var curve = new Option<bool>("--curve") { Description = "Also print each level's difficulty curve: its rooms in the order its replay (replays/levelN.txt) enters them, against deaths a minute" };
        var command = new Command("random-play", "Seeded random input in every room: stuck characters, characters in solid ground, deaths a minute") { room, from, runs, seed, seconds, content, curve };
        // An error added here makes Program.Invoke return 2 before Play is reached. The --from
        // test asks whether the option was given, not what it holds, so --from 0 without --room is
        // refused too.
        command.Validators.Add(result =>
        {
            if (result.GetResult(from) != null && result.GetResult(room) == null) result.AddError("--from needs --room.");
            if (result.GetValue(curve) && result.GetResult(room) != null) result.AddError("--curve plays every room; leave out --room.");
        });
        // Omitted options get their defaults here, except --from: null lets each room's runs take
        // its arrivals in turn, while 0 keeps them at the start.
        command.SetAction(result => Play(result.GetValue(room), result.GetValue(content), result.GetValue(runs) ?? 20, result.GetValue(seed) ?? 1,
            result.GetValue(from), result.GetValue(seconds) ?? 60f, result.GetValue(curve), output, errors));
        return command;
    }

    private static int Play(string? room, string? content, int runs, int seed, int? from, float seconds, bool curve, TextWriter output, TextWriter errors)
    {
        content ??= GameContent.FindContentRoot();
        var play = new RandomPlay(content);
        IReadOnlyList<string> rooms;
        // Reading the scene list first turns a ContentException into one line and exit code 2
        // before any play starts.
        try
        {
            rooms = play.Rooms();
        }
        catch (ContentException e)
        {
            errors.WriteLine($"random-play: {e.Message}");
            return 2;
        }
        // The match is exact, case included, so "room3" is refused where the list has "Room3".
        if (room != null && !rooms.Contains(room))
        {
            errors.WriteLine($"random-play: there is no room '{room}'. Rooms: {string.Join(", ", rooms)}.");
            return 2;
        }
        var started = DateTime.UtcNow;
        // Measure plays rooms in parallel and calls back from its workers, hence the lock around
        // the writer. Progress lines come as rooms finish, whereas the report keeps room order.
        var report = play.Measure(room == null ? null : [room], runs, seed, seconds, from, line => { lock (errors) errors.WriteLine(line); });
        var findings = report.Findings;
        foreach (var f in findings) output.WriteLine(f);
        foreach (var d in report.Danger)
            output.WriteLine($"{d.Room}: {d.Deaths} deaths in {(d.Seconds / 60).ToString("0.0", CultureInfo.InvariantCulture)} min of play, " +
                $"{d.DeathsPerMinute.ToString("0.00", CultureInfo.InvariantCulture)} a minute");
        if (curve)
            foreach (var level in DifficultyCurve.Curves(content, report.Danger))
                foreach (var line in DifficultyCurve.Describe(level))
                    output.WriteLine(line);
        // Every room reuses the same seeds: 3 rooms with 20 runs from seed 1 make 60 runs, but
        // seeds 1 to 20.
        var count = room == null ? rooms.Count : 1;
        errors.WriteLine($"random-play: {count * runs} runs of {seconds.ToString("0.#", CultureInfo.InvariantCulture)} s in {count} room{(count == 1 ? "" : "s")} (seeds {seed} to {seed + runs - 1}), " +
            $"{findings.Count} with a finding, in {(DateTime.UtcNow - started).TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s.");
        // Deaths alone leave the code at 0; only findings make it 1.
        return findings.Count == 0 ? 0 : 1;
    }
}
