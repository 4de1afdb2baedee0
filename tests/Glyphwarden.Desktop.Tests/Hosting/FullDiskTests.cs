using System.Diagnostics;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>A test that mounts a small tmpfs; skipped with a message where mounting is not allowed.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!SmallDisk.CanMount) Skip = "Mounting a tmpfs is not allowed here (needs root and mount rights); the full-disk test is skipped.";
    }
}

/// <summary>A tmpfs of a few hundred kilobytes, unmounted when disposed.</summary>
public sealed class SmallDisk : IDisposable
{
    public SmallDisk(string path, int kilobytes)
    {
        Path = path;
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path) != 0) throw new InvalidOperationException($"cannot mount a tmpfs at {path}");
    }

    public string Path { get; }

    /// <summary>
    /// Worked out once per process, so reading it again mounts nothing more.
    /// </summary>
    public static bool CanMount { get; } = Probe();

    private static bool Probe()
    {
        // Decided before any process is started: off Linux, or under a user not named root, no
        // mount is tried.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glyphwarden-mount-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(probe);
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) != 0) return false;
            Run("umount", probe);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the command itself cannot be started, for example
            // when it is not installed; that counts as being unable to mount.
            return false;
        }
        finally
        {
            // Reached on each way out of the try. After a successful mount, umount has to come
            // first, since a directory in use as a mount point cannot be removed.
            Directory.Delete(probe);
        }
    }

    private static int Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each argument as one item, so a path with spaces needs no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Remounts the disk read-only: nothing on it can be written, by root neither.</summary>
    public void MakeReadOnly()
    {
        if (Run("mount", "-o", "remount,ro", Path) != 0) throw new InvalidOperationException($"cannot remount {Path} read-only");
    }

    public void Dispose() => Run("umount", Path);
}

public class FullDiskTests
{
    private const string Walk = Openings.NewGame + """
        hold right 3
        """;

    [MountFact]
    public void On_a_full_disk_the_game_plays_on_and_says_so_once()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("walk.txt"), Walk);
        using var disk = new SmallDisk(dir.File("disk"), 512);
        var data = System.IO.Path.Combine(disk.Path, "data");
        // The store and the log made, then all but a little of the disk taken.
        var first = GameProcess.Run(["--data-dir", data, "--headless", "--frames", "30", "--ranking-v1", "http://127.0.0.1:9"]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var filler = System.IO.Path.Combine(disk.Path, "filler");
        // Writes 4096-byte blocks until the disk refuses one, which is the only way out of the
        // loop, then cuts the file back by 48 KB: a filler of 448 KB would shrink to 400 KB. Max
        // keeps the length from going below zero.
        using (var fill = File.Create(filler))
        {
            var block = new byte[4096];
            try { while (true) fill.Write(block); }
            catch (IOException) { }
            // Room for the store to open and take a few sets, not for a whole new adventure.
            fill.SetLength(Math.Max(0, fill.Position - 48 * 1024));
        }

        var run = GameProcess.Run(["--data-dir", data, "--replay", dir.File("walk.txt"), "--headless", "--ranking-v1", "http://127.0.0.1:9"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.ErrorLines, l => l.Contains(DataPaths.StoreFileName));
        // Stack trace lines in .NET begin with this text, so the failure must be reported without
        // a trace.
        Assert.DoesNotContain("   at ", run.StandardError);

        // Room again: the store opens as it was, nothing moved aside.
        File.Delete(filler);
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var store = new SqlitePreferenceStore(System.IO.Path.Combine(data, DataPaths.StoreFileName), log);
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(2, store.GetInt("initialized"));
        Assert.Empty(log.Lines);
    }
}
