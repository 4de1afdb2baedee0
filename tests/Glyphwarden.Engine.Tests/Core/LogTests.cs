/*
 * Pins down how the log writes to its file and what it does when that file fails. The tests switch
 * standard error off and read either the file or the in-memory capture, which keeps filling
 * whatever happens to the file. A failed open becomes an error line instead of an exception.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Core;

public class LogTests
{
    [Fact]
    public void Plain_and_error_lines_go_to_the_file_as_written_and_the_file_is_appended_to()
    {
        using var dir = new TempDir();
        var path = new DataPaths(Path.Combine(dir.Path, "data")).LogFile;
        using (var log = new Log { WriteToStandardError = false })
        {
            log.OpenFile(path);
            log.Info("Room3 loaded");
            log.Error("Brak klucza: 3_key");
        }
        // The first log is disposed when its block ends, so this one reopens a closed file. Three
        // lines at the end show that it appended.
        using (var log = new Log { WriteToStandardError = false })
        {
            log.OpenFile(path);
            log.Info("second run");
        }
        Assert.Equal(["Room3 loaded", "Brak klucza: 3_key", "second run"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_lines_still_reach_the_capture()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "");
        using var log = new Log { Capture = true, WriteToStandardError = false };
        // The listener throws on the lines it is handed, yet both must still be captured: first
        // the failed open, then "still here".
        log.AddListener(_ => throw new InvalidOperationException("listener went wrong"));
        log.OpenFile(Path.Combine(dir.File("blocker"), "glyphwarden.log"));
        log.Info("still here");
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(LogLevel.Error, log.Lines[0].Level);
        Assert.Equal(new LogLine(LogLevel.Plain, "still here"), log.Lines[1]);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_stops_taking_lines_and_never_throws()
    {
        // /dev/full answers every write with ENOSPC, as a full disk does.
        if (!File.Exists("/dev/full")) return;
        var log = new Log { Capture = true, WriteToStandardError = false };
        log.OpenFile("/dev/full");
        log.Info("first line");
        log.Error("second line");
        log.Dispose();
        log.Info("after the close");
        Assert.Equal(["first line", "second line", "after the close"], log.Texts);
    }
}
