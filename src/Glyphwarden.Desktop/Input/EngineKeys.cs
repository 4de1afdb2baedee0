using Glyphwarden.Engine;
using Microsoft.Xna.Framework.Input;

namespace Glyphwarden.Desktop.Input;

/// <summary>
/// The keyboard's keys as the engine's keys (the digits, the numpad's 1 and 2, the letters and the
/// keys the panels and the window use), and as a replay's <c>key</c> command names them.
/// </summary>
internal static class EngineKeys
{
    private static readonly (Keys From, Key To)[] keyTable =
    [
        (Keys.D0, Key.Digit0), (Keys.D1, Key.Digit1), (Keys.D2, Key.Digit2), (Keys.D3, Key.Digit3), (Keys.D4, Key.Digit4),
        (Keys.D5, Key.Digit5), (Keys.D6, Key.Digit6), (Keys.D7, Key.Digit7), (Keys.D8, Key.Digit8), (Keys.D9, Key.Digit9),
        (Keys.NumPad1, Key.Digit1), (Keys.NumPad2, Key.Digit2),
        (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.A, Key.A), (Keys.D, Key.D), (Keys.S, Key.S), (Keys.W, Key.W), (Keys.P, Key.P), (Keys.Z, Key.Z), (Keys.X, Key.X),
        (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Back, Key.Backspace),
        (Keys.Delete, Key.Delete), (Keys.Tab, Key.Tab), (Keys.Home, Key.Home), (Keys.End, Key.End),
        (Keys.F11, Key.F11), (Keys.F3, Key.F3), (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt),
        (Keys.LeftShift, Key.Shift), (Keys.RightShift, Key.Shift),
        (Keys.B, Key.B), (Keys.C, Key.C), (Keys.E, Key.E), (Keys.F, Key.F), (Keys.G, Key.G), (Keys.H, Key.H),
        (Keys.I, Key.I), (Keys.J, Key.J), (Keys.K, Key.K), (Keys.L, Key.L), (Keys.M, Key.M), (Keys.N, Key.N),
        (Keys.O, Key.O), (Keys.Q, Key.Q), (Keys.R, Key.R), (Keys.T, Key.T), (Keys.U, Key.U), (Keys.V, Key.V), (Keys.Y, Key.Y),
    ];

    // A key of the engine can come from more than one key of the keyboard (1 and numpad 1).
    private static readonly (Key Key, Keys[] Sources)[] keySources = GroupSources();

    // Plain loops: grouping through LINQ over these value tuples compiles a dozen generic methods
    // on the first frame.
    private static (Key Key, Keys[] Sources)[] GroupSources()
    {
        var groups = new (Key Key, Keys[] Sources)[keyTable.Length];
        var count = 0;
        for (var i = 0; i < keyTable.Length; i++)
        {
            var to = keyTable[i].To;
            var g = 0;
            while (g < count && groups[g].Key != to) g++;
            if (g == count) groups[count++] = (to, []);
            var sources = groups[g].Sources;
            Array.Resize(ref sources, sources.Length + 1);
            sources[^1] = keyTable[i].From;
            groups[g].Sources = sources;
        }
        Array.Resize(ref groups, count);
        return groups;
    }

    /// <summary>
    /// Sets every engine key held or tapped this frame; a key tapped between two frames is down for
    /// this one. A recording hears the keys the game reads as keys.
    /// </summary>
    public static void Feed(in InputFrame frame, InputState input)
    {
        foreach (var (key, sources) in keySources)
        {
            var held = false;
            var tapped = false;
            foreach (var source in sources)
            {
                held |= frame.Keyboard.IsKeyDown(source);
                tapped |= frame.Tapped(source);
            }
            if (tapped && !held) input.SetKey(key, true);
            if (frame.Recorded is { } record && (tapped || (held && !input.GetKey(key))) && IsRecorded(key))
                record("key " + ReplayName(key));
            input.SetKey(key, held);
        }
    }

    /// <summary>The keyboard's key that gives an engine key (the first, where several do).</summary>
    public static bool TryGetSource(Key key, out Keys source)
    {
        foreach (var (from, to) in keyTable)
            if (to == key)
            {
                source = from;
                return true;
            }
        source = default;
        return false;
    }

    /// <summary>The engine key a keyboard's key gives, if any.</summary>
    public static bool TryGetKey(Keys source, out Key key)
    {
        foreach (var (from, to) in keyTable)
            if (from == source)
            {
                key = to;
                return true;
            }
        key = default;
        return false;
    }

    /// <summary>A key as a replay names it: a digit, or the key's name.</summary>
    public static string ReplayName(Key key) =>
        key is >= Key.Digit0 and <= Key.Digit9 ? ((char)('0' + (key - Key.Digit0))).ToString() : key.ToString();

    // Keys a recording writes as "key K": those the game reads as keys, not steering, pause or the window's own.
    private static bool IsRecorded(Key key) => key is >= Key.Digit0 and <= Key.Digit9 or Key.Home or Key.End or Key.Delete;
}
