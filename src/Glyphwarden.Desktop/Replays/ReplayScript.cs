using System.Globalization;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Replays;

/// <summary>One command of a replay, with the line it came from.</summary>
internal sealed record ReplayCommand(int Line, string Verb, string Argument, float Seconds = 0);

/// <summary>
/// A replay's first line <c>start RoomN [from M] [with ITEM,ITEM...]</c>: the run begins in room
/// <see cref="Room"/> with a fresh adventure, arriving from room <see cref="From"/> (0: where the room
/// places the character), carrying <see cref="Items"/>.
/// </summary>
internal sealed record ReplayStart(int Line, int Room, int From, IReadOnlyList<string> Items)
{
    public string Scene => GameManager.RoomSceneName(Room);
}

/// <summary>A replay file that cannot be read, or a run that failed; the message names the line.</summary>
internal sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// A replay: one command per line, <c>#</c> starts a comment. Reading checks every line, so an
/// unknown command fails before the game starts.
/// </summary>
internal sealed class ReplayScript
{
    /// <summary>
    /// Entries must stay lower case: Direction lowers its input before looking here. ReplayRecorder
    /// writes these same words into its press and release lines.
    /// </summary>
    public static readonly string[] Directions = ["left", "right", "up", "down"];

    /// <summary>
    /// Private, so an instance comes only from Parse, after every line has passed its checks.
    /// </summary>
    private ReplayScript(string name, List<ReplayCommand> commands, ReplayStart? start)
    {
        Name = name;
        Commands = commands;
        Start = start;
    }

    /// <summary>Where the run begins when the replay's first command is <c>start</c>; null otherwise.</summary>
    public ReplayStart? Start { get; }

    /// <summary>The file's name, for messages.</summary>
    public string Name { get; }

    /// <summary>The commands in order; <c>hold</c> is already spelled out as press, wait, release.</summary>
    public IReadOnlyList<ReplayCommand> Commands { get; }

    public static ReplayScript Load(string path)
    {
        string text;
        // A FIFO would hold the start forever, a device such as /dev/zero fill the memory.
        if (RegularFile.Problem(path) is { } what and not "missing")
            throw new ReplayException($"The replay {Shown(path)} cannot be read: it is {what}.");
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
                throw new ReplayException($"The replay {Shown(path)} cannot be read: it is larger than {MaxBytes / (1024 * 1024)} MB, more than any replay is.");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay {path} cannot be read: {e.Message}");
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>The largest replay file read.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    /// <summary>The longest piece of a replay line quoted in a message.</summary>
    private const int MaxShown = 120;

    /// <summary>
    /// Text from a replay file as it may be shown on a terminal: control characters, bytes that are
    /// no text and the like as escapes (\x1b, \u2028), a long text cut short.
    /// </summary>
    internal static string Shown(string text)
    {
        var shown = new System.Text.StringBuilder();
        foreach (var c in text)
        {
            if (shown.Length >= MaxShown)
            {
                shown.Append("...");
                break;
            }
            if (c == '\\') shown.Append("\\\\");
            else if (c < 0x20 || c is >= '\u007f' and <= '\u009f') shown.Append($"\\x{(int)c:x2}");
            else if (c == '\ufffd' || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                shown.Append($"\\u{(int)c:x4}");
            else shown.Append(c);
        }
        return shown.ToString();
    }

    public static ReplayScript Parse(string text, string name = "replay")
    {
        var commands = new List<ReplayCommand>();
        ReplayStart? start = null;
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
            ReplayException Bad(string why) => new($"{Shown(name)} line {number}: {Shown(why)}");
            switch (verb)
            {
                case "start":
                    if (commands.Count > 0 || start != null) throw Bad("start can only be the first command.");
                    start = StartLine(number, rest, Bad);
                    break;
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
                    if (what.Length != 2 || what[0] is not ("scene" or "gone" or "here" or "score"))
                        throw Bad("expect needs 'scene NAME', 'gone NAME', 'here NAME' or 'score N'.");
                    var argument = what[1].Trim();
                    if (what[0] == "score" && !int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                        throw Bad($"'{argument}' is not a score (a whole number, 0 or more).");
                    commands.Add(new ReplayCommand(number, "expect " + what[0], argument));
                    break;
                }
                default:
                    throw Bad($"unknown command '{verb}'.");
            }
        }
        return new ReplayScript(name, commands, start);
    }

    private const string StartUsage = "start RoomN [from M] [with ITEM,ITEM...]";

    private static ReplayStart StartLine(int number, string rest, Func<string, ReplayException> bad)
    {
        var words = rest.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) throw bad($"start needs a room ({StartUsage}).");
        if (!words[0].StartsWith(GameManager.RoomScenePrefix, StringComparison.Ordinal) || RoomNumber(words[0][GameManager.RoomScenePrefix.Length..]) is not { } room)
            throw bad($"'{words[0]}' is not a room ({StartUsage}).");
        rest = words.Length > 1 ? words[1] : "";
        var from = 0;
        // Three pieces keep everything after the number whole: "from 2 with A,B" splits into
        // "from", "2" and "with A,B", and the last becomes the new rest. Without "from", rest
        // stays as it was for the item check below.
        words = rest.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length > 0 && words[0] == "from")
        {
            if (words.Length < 2 || RoomNumber(words[1]) is not { } m) throw bad($"from needs the number of a room ({StartUsage}).");
            from = m;
            rest = words.Length > 2 ? words[2] : "";
        }
        var items = new List<string>();
        if (rest.Length > 0)
        {
            words = rest.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            if (words[0] != "with" || words.Length < 2) throw bad($"'{rest}' is not understood after the room ({StartUsage}).");
            // Each name is replaced by what RoomStart.ItemName returns, and null rejects the line.
            // Empty entries are not dropped, so a doubled comma sends an empty name to that
            // lookup. Repeated items are kept and count towards the capacity.
            foreach (var item in words[1].Split(',', StringSplitOptions.TrimEntries))
                items.Add(RoomStart.ItemName(item)
                    ?? throw bad($"'{item}' is not an item the inventory holds ({string.Join(", ", RoomStart.ItemNames)})."));
            if (items.Count > GameManager.InventoryCapacity) throw bad($"the inventory holds at most {GameManager.InventoryCapacity} items, not {items.Count}.");
        }
        return new ReplayStart(number, room, from, items);
    }

    /// <summary>The start of a run begun in a room by <c>--scene RoomN</c>; null for any other scene.</summary>
    public static ReplayStart? StartOfScene(string? scene) =>
        scene != null && scene.StartsWith(GameManager.RoomScenePrefix, StringComparison.Ordinal) && RoomNumber(scene[GameManager.RoomScenePrefix.Length..]) is { } room
            ? new ReplayStart(0, room, 0, [])
            : null;

    /// <summary>
    /// Gives null for anything but a positive whole number in plain digits, such as "0", "-1", "2a"
    /// or an overflow. Zero has to be refused because a From of 0 means that no room was named.
    /// </summary>
    private static int? RoomNumber(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;

    /// <summary>
    /// Zero is allowed; negative, infinite and NaN values are not. The invariant culture makes
    /// "1.5" read the same whatever the system's decimal separator.
    /// </summary>
    private static float Seconds(string text, Func<string, ReplayException> bad)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
            throw bad($"'{text}' is not a number of seconds.");
        return s;
    }

    /// <summary>
    /// Returns the lower-case form, so "press LEFT" and "press left" give equal commands.
    /// </summary>
    private static string Direction(string text, Func<string, ReplayException> bad)
    {
        var d = text.Trim().ToLowerInvariant();
        if (!Directions.Contains(d)) throw bad($"'{text}' is not a direction control (left, right, up or down).");
        return d;
    }
}
