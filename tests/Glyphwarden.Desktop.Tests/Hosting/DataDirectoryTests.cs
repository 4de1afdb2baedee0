/*
 * Runs the game's process against data directories that are in use, unnamed, read-only or full,
 * and judges it by exit code, standard error and the files left behind. Play runs a replay to its
 * end, while the tests without a script call GameProcess directly. The disk tests mount a
 * SmallDisk inside the temporary folder and bring it into the wanted state before the run under
 * test. Digest compares a folder before and after a run.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>
/// The data directory as the game's process meets it: one player at a time, an empty name, a
/// folder that cannot be made or written (the game plays on in memory, a save there stays as it
/// is and can be continued), and a disk full from the first byte.
/// </summary>
public class DataDirectoryTests
{
    private static readonly string[] NoRanking = ["--ranking-v1", "http://127.0.0.1:9", "--ranking-v2", "http://127.0.0.1:9"];

    private static GameRun Play(string data, string replay) =>
        GameProcess.Run(["--data-dir", data, "--replay", replay, "--headless", .. NoRanking]);

    [Fact]
    public void A_second_game_on_the_same_data_directory_is_refused_until_the_first_is_gone()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // The long last wait keeps the first game running while the second one is tried.
        File.WriteAllText(dir.File("linger.txt"), "wait 0.5\nexpect scene 00_Start\nwait 600\n");
        using (var first = GameProcess.Start(["--data-dir", data, "--replay", dir.File("linger.txt"), "--headless", .. NoRanking]))
        {
            var until = Environment.TickCount64 + 60000;
            // The store file's appearance is the sign that the first game has reached its data
            // directory. WaitForExit(100) paces the polling and also ends the loop if the game
            // exits early; the deadline is 60 seconds.
            while (!File.Exists(Path.Combine(data, DataPaths.StoreFileName)) && first.WaitForExit(100) == null && Environment.TickCount64 < until) { }
            // A null exit code means the first game is still running, without which the refusal
            // below would prove nothing.
            Assert.Null(first.WaitForExit(0));

            var second = GameProcess.Run(["--data-dir", data, "--headless", "--frames", "5", .. NoRanking]);
            Assert.True(second.ExitCode == 1, second.ToString());
            var line = Assert.Single(second.ErrorLines);
            Assert.Contains("Another copy of Glyphwarden is playing from", line);

            // The lock goes with the process, even one killed.
            first.Kill();
        }
        // Runs after the first process has been killed and disposed, on the same directory, so
        // exit code 0 shows that the lock did not outlive its holder.
        var again = GameProcess.Run(["--data-dir", data, "--headless", "--frames", "5", .. NoRanking]);
        Assert.True(again.ExitCode == 0, again.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_data_directory_name_is_bad_usage(string name)
    {
        var run = GameProcess.Run(["--data-dir", name, "--headless", "--frames", "5"]);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--data-dir needs a folder", Assert.Single(run.ErrorLines));
    }

    /// <summary>
    /// The expect lines carry the on-screen half of the check: the notice has to be there on the
    /// start screen, and a new game has to reach Room1 even so. The test itself sees only the exit
    /// code and standard error.
    /// </summary>
    private const string NoticeThenNewGame = """
        wait 0.5
        expect scene 00_Start
        expect here Store Notice Text
        click Play
        wait 0.3
        click New Game
        wait 0.5
        expect scene Room1
        """;

    [MountFact]
    public void Under_a_folder_that_cannot_be_written_the_game_plays_in_memory_and_says_so_on_the_start_screen()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("play.txt"), NoticeThenNewGame);
        // Declared after dir, so it is disposed first: the disk is gone before the folder that
        // holds it is deleted.
        using var disk = new SmallDisk(dir.File("disk"), 256);
        // Made read-only before the data folder exists, so the game cannot even create it.
        disk.MakeReadOnly();

        var run = Play(Path.Combine(disk.Path, "data"), dir.File("play.txt"));
        Assert.True(run.ExitCode == 0, run.ToString());
        // Exactly one line may match, though other lines are allowed. The next check looks for "
        // at ", which begins each frame of a .NET stack trace.
        Assert.Single(run.ErrorLines, l => l.Contains(DataPaths.StoreFileName) && l.Contains("will not be kept"));
        Assert.DoesNotContain("   at ", run.StandardError);
    }

    [MountFact]
    public void A_save_in_a_folder_that_cannot_be_written_is_continued_and_left_as_it_was()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("new.txt"), Openings.NewGame + "hold right 1\n");
        File.WriteAllText(dir.File("continue.txt"), """
            wait 0.5
            expect here Store Notice Text
            click Play
            wait 0.3
            click Continue
            wait 0.5
            expect scene Room1
            """);
        using var disk = new SmallDisk(dir.File("disk"), 512);
        var data = Path.Combine(disk.Path, "data");
        // This run makes the save while the disk can still be written; the digest has to be taken
        // after it ends and before the run under test.
        var made = Play(data, dir.File("new.txt"));
        Assert.True(made.ExitCode == 0, made.ToString());
        var before = Digest(data);
        disk.MakeReadOnly();

        var run = Play(data, dir.File("continue.txt"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.ErrorLines, l => l.Contains("can be read but not written"));
        // The digest holds file names as well as content hashes, so an added, removed or renamed
        // file fails here just as a changed byte does.
        Assert.Equal(before, Digest(data));
        Assert.Empty(Directory.GetFiles(data, "*damaged*"));
    }

    [MountFact]
    public void A_disk_full_from_the_first_byte_gives_clean_runs_and_no_empty_damaged_copies()
    {
        using var dir = new TempDir();
        using var disk = new SmallDisk(dir.File("disk"), 128);
        var data = Path.Combine(disk.Path, "data");
        // Made before the disk is filled, as there may be no room for a new folder afterwards.
        Directory.CreateDirectory(data);
        using (var fill = File.Create(Path.Combine(disk.Path, "filler")))
        {
            var block = new byte[4096];
            // The loop has no other way out: it writes 4096-byte blocks until the full disk raises
            // an IOException.
            try { while (true) fill.Write(block); }
            catch (IOException) { }
        }
        // The second run meets whatever the first left on the full disk, such as a file created
        // but never filled.
        for (var run = 0; run < 2; run++)
        {
            var result = GameProcess.Run(["--data-dir", data, "--headless", "--frames", "30", .. NoRanking]);
            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.DoesNotContain("   at ", result.StandardError);
        }
        // Only copies of zero length fail; a damaged copy with content would pass.
        Assert.DoesNotContain(Directory.GetFiles(data, "*damaged*"), f => new FileInfo(f).Length == 0);
    }

    /// <summary>Every file of the folder with its bytes, as one text.</summary>
    private static string Digest(string folder) =>
        string.Join("\n", Directory.GetFiles(folder).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetFileName(f)} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))}"));
}
