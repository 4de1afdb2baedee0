/*
 * Tests that the preference store survives the sudden death of its process. RunAndKill starts the
 * writer program, waits for its first line, kills it after a short random delay and returns the
 * whole lines it printed; the test then opens the store itself and compares. All runs use one
 * directory, so each writer starts on what the earlier kills left behind.
 */
using System.Diagnostics;
using System.Text;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Storage;

/// <summary>
/// A child process sets values and prints each once its set has returned; it is killed with
/// SIGKILL at random moments, and after every kill the store must hold everything it printed, and
/// of every batch of two sets either both or neither.
/// </summary>
public class StoreCrashTests
{
    /// <summary>
    /// Also the least number of values the test must have compared, so that a writer printing only
    /// counters cannot pass.
    /// </summary>
    private const int Kills = 20;

    [Fact]
    public void Every_value_printed_before_a_SIGKILL_is_in_the_store_afterwards()
    {
        using var dir = new TempDir();
        // The seed appears in the failure messages. It repeats the delays, though not the exact
        // instant at which a kill meets the writer.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var paths = new DataPaths(dir.Path);
        var checkedValues = 0;

        for (var run = 0; run < Kills; run++)
        {
            var lines = RunAndKill(dir.Path, run, TimeSpan.FromMilliseconds(random.Next(0, 60)));
            Assert.True(lines.Count > 0, $"run {run} printed nothing (seed {seed})");

            var log = new Log { Capture = true, WriteToStandardError = false };
            using var store = new SqlitePreferenceStore(paths.StoreFile, log);
            Assert.Empty(log.Errors);
            Assert.Null(store.MovedAsidePath);
            int? lastCounter = null;
            foreach (var line in lines)
            {
                // At most three parts, so a value keeps its own spaces: "string k a b" gives the
                // value "a b".
                var parts = line.Split(' ', 3);
                var (kind, key, value) = (parts[0], parts[1], parts[2]);
                if (key == "counter")
                {
                    // The counter is overwritten again and again, so only its last printed value
                    // can still be compared.
                    lastCounter = int.Parse(value);
                    continue;
                }
                // A pair's printed key stands for two stored ones: "x_pair_7" is checked as
                // "x_pair_a_7" and "x_pair_b_7". Floats are printed as their bits, so the
                // comparison is exact.
                var ok = kind switch
                {
                    "pair" => store.GetInt(key.Replace("_pair_", "_pair_a_")) == int.Parse(value) && store.GetString(key.Replace("_pair_", "_pair_b_")) == $"pair {value}",
                    "int" => store.GetInt(key) == int.Parse(value),
                    "float" => BitConverter.SingleToInt32Bits(store.GetFloat(key)) == int.Parse(value),
                    _ => store.GetString(key) == value,
                };
                Assert.True(ok, $"run {run}: '{line}' was printed but the store holds otherwise (seed {seed})");
                checkedValues++;
            }
            // The kill can fall between a set and its printing, so the store may be one step of 5
            // ahead: after 40 is printed, 40 or 45 is right.
            if (lastCounter is { } c)
                Assert.Contains(store.GetInt("counter"), new[] { c, c + 5 });
            // The batch cut by the kill, printed or not, is whole or absent.
            var halves = store.Keys.Where(k => k.Contains("_pair_a_") || k.Contains("_pair_b_")).ToList();
            foreach (var half in halves)
                Assert.True(halves.Contains(half.Contains("_pair_a_") ? half.Replace("_pair_a_", "_pair_b_") : half.Replace("_pair_b_", "_pair_a_")),
                    $"run {run}: {half} is stored without the other half of its batch (seed {seed})");
        }
        Assert.True(checkedValues >= Kills);
    }

    private static List<string> RunAndKill(string directory, int run, TimeSpan after)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Glyphwarden.StoreWriter.dll"));
        start.ArgumentList.Add(directory);
        start.ArgumentList.Add($"r{run}");
        using var child = Process.Start(start)!;
        var output = new MemoryStream();
        var firstLine = new TaskCompletionSource();
        // Reads while the child runs, since a full pipe would block the writer. The first-line
        // signal is also given at the end of the stream, so a writer that dies early does not cost
        // the full wait.
        var reading = Task.Run(() =>
        {
            var buffer = new byte[4096];
            var stream = child.StandardOutput.BaseStream;
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                lock (output) output.Write(buffer, 0, n);
                if (Array.IndexOf(buffer, (byte)'\n', 0, n) >= 0) firstLine.TrySetResult();
            }
            firstLine.TrySetResult();
        });
        var errors = child.StandardError.ReadToEndAsync();
        if (!firstLine.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The store writer printed nothing.");
        // The delay starts after the first line, so even a delay of zero leaves something to
        // check.
        Thread.Sleep(after);
        // Process.Kill sends SIGKILL on Linux: no handler, no flush, no clean close.
        child.Kill();
        child.WaitForExit();
        // Output already in the pipe outlives the child. Waiting for the reader collects it before
        // the buffer is decoded.
        reading.Wait();
        // A death by SIGKILL is reported as 128 + 9 = 137; a normal exit would mean the kill came
        // too late to test anything.
        Assert.True(child.ExitCode == 137 || child.ExitCode == -1 || child.ExitCode > 128,
            $"the store writer ended by itself ({child.ExitCode}): {errors.Result}");

        var text = Encoding.UTF8.GetString(output.ToArray());
        // Only whole lines count: a line cut by the kill was not finished printing.
        var end = text.LastIndexOf('\n');
        return end < 0 ? [] : text[..end].Split('\n').ToList();
    }
}
