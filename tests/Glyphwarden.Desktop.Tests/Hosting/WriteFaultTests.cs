using System.Text.RegularExpressions;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>
/// The write-fault check (the tools' write-faults, see docs/RELIABILITY.md) on the vault room: the
/// game is killed at every write of its store along a new game through the room, and every store
/// left behind keeps the rules of a stored adventure and continues.
/// </summary>
public class WriteFaultTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "glyphwarden.dll");

    [StraceFact]
    public void A_kill_at_any_write_of_the_store_leaves_an_adventure_that_keeps_its_rules_and_continues()
    {
        using var dir = new TempDir();
        var content = VaultContent.Make(dir.File("content"));
        var replay = Path.Combine(content, "replays", "new-game.txt");
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = Glyphwarden.Tools.Program.Invoke(["write-faults", replay, "--content", content, "--game", GameDll, "--jobs", "4", "--keep", dir.File("kills")], output, errors);

        Assert.True(code == 0, $"{output}\n{errors}");
        var summary = Regex.Match(output.ToString(), @"(\d+) kill points, (\d+) stores checked and passed, 0 failed");
        Assert.True(summary.Success, output.ToString());
        Assert.True(int.Parse(summary.Groups[1].Value) >= 40, output.ToString());
        Assert.Contains("10 collected", output.ToString());

        // The check itself: the uncut run's store with its inventory emptied (the blue key lost) fails it.
        var whole = Path.Combine(dir.File("kills"), "whole");
        using (var store = new SqlitePreferenceStore(new DataPaths(whole).StoreFile, new Log { WriteToStandardError = false }))
            for (var slot = 0; slot < 5; slot++) store.SetString($"inventory_items_{slot}", "");
        var damaged = new StringWriter();
        Assert.Equal(1, Glyphwarden.Tools.Program.Invoke(["check-store", whole, "--content", content], new StringWriter(), damaged));
        Assert.Contains("Key-Blue taken, but 0 carried", damaged.ToString());
    }
}

/// <summary>A test that needs strace: skipped without it, failed without it under CI=true.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public StraceFactAttribute()
    {
        if (Display.InCi || File.Exists("/usr/bin/strace") || File.Exists("/bin/strace")) return;
        Skip = "No strace: install it (Debian's strace package) to run the write-fault check.";
    }
}
