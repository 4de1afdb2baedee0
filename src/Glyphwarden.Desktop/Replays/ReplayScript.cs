using System.Globalization;

namespace Glyphwarden.Desktop.Replays;

/// <summary>One command of a replay, with the line it came from.</summary>
internal sealed record ReplayCommand(int Line, string Verb, string Argument, float Seconds = 0);

/// <summary>A replay file that cannot be read, or a run that failed; the message names the line.</summary>
internal sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// A replay: one command per line, <c>#</c> starts a comment. Reading checks every line, so an
/// unknown command fails before the game starts.
/// </summary>
internal sealed class ReplayScript
{
    public static readonly string[] Directions = ["left", "right", "up", "down"];

    private ReplayScript(string name, List<ReplayCommand> commands)
    {
        Name = name;
        Commands = commands;
    }

    /// <summary>The file's name, for messages.</summary>
    public string Name { get; }

    /// <summary>The commands in order; <c>hold</c> is already spelled out as press, wait, release.</summary>
    public IReadOnlyList<ReplayCommand> Commands { get; }

    public static ReplayScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay {path} cannot be read: {e.Message}");
        }
        return Parse(text, Path.GetFileName(path));
    }

    public static ReplayScript Parse(string text, string name = "replay")
    {
        var commands = new List<ReplayCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var space = line.IndexOfAny([' ', '\t']);
            var verb = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            ReplayException Bad(string why) => new($"{name} line {number}: {why}");
            switch (verb)
            {
                case "wait":
                    commands.Add(new ReplayCommand(number, "wait", "", Seconds(rest, Bad)));
                    break;
                case "press" or "release":
                    commands.Add(new ReplayCommand(number, verb, Direction(rest, Bad)));
                    break;
                case "hold":
                {
                    var parts = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2) throw Bad("hold needs a control and a number of seconds (hold right 1.5).");
                    var control = Direction(parts[0], Bad);
                    commands.Add(new ReplayCommand(number, "press", control));
                    commands.Add(new ReplayCommand(number, "wait", "", Seconds(parts[1], Bad)));
                    commands.Add(new ReplayCommand(number, "release", control));
                    break;
                }
                case "jump":
                    if (rest.Length > 0) throw Bad("jump takes nothing after it.");
                    commands.Add(new ReplayCommand(number, "jump", ""));
                    break;
                case "button" or "click":
                    if (rest.Length == 0) throw Bad($"{verb} needs a name.");
                    commands.Add(new ReplayCommand(number, verb, rest));
                    break;
                case "key":
                    if (ReplayPlayer.KeyByName(rest) == null) throw Bad($"'{rest}' is not a key (key 1, key 2, key Escape ...).");
                    commands.Add(new ReplayCommand(number, "key", rest));
                    break;
                case "type":
                    if (rest.Length == 0) throw Bad("type needs a text.");
                    commands.Add(new ReplayCommand(number, "type", rest));
                    break;
                case "expect":
                {
                    var what = rest.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
                    if (what.Length != 2 || what[0] is not ("scene" or "gone" or "here"))
                        throw Bad("expect needs 'scene NAME', 'gone NAME' or 'here NAME'.");
                    commands.Add(new ReplayCommand(number, "expect " + what[0], what[1].Trim()));
                    break;
                }
                default:
                    throw Bad($"unknown command '{verb}'.");
            }
        }
        return new ReplayScript(name, commands);
    }

    private static float Seconds(string text, Func<string, ReplayException> bad)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
            throw bad($"'{text}' is not a number of seconds.");
        return s;
    }

    private static string Direction(string text, Func<string, ReplayException> bad)
    {
        var d = text.Trim().ToLowerInvariant();
        if (!Directions.Contains(d)) throw bad($"'{text}' is not a direction control (left, right, up or down).");
        return d;
    }
}
