/*
 * Measures how long a single frame can get while the top-100 list takes in an oversized or
 * malformed reply. Rows pairs each reply with a factory and hands it to Run, which builds a
 * headless runtime whose HTTP handler is Hostile, loads a scene with the list and its row
 * template, and times frames one by one until no routine is left. RepeatStream produces the large
 * replies on the fly, so the benchmark doesn't hold them in memory itself. The longest frame and
 * what the list ended up showing become one table row.
 */
using System.Diagnostics;
using System.Net;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Ranking;

namespace Glyphwarden.Bench;

/// <summary>
/// The longest frame of the game's top-100 list while a hostile server answers: headless frames
/// at 1/60 s run until the list shows its rows or its failure text, each frame timed.
/// </summary>
public static class RankingFrameBenchmark
{
    private const double BudgetMs = 50;

    /// <summary>One Markdown table row per reply: what it was, the longest frame, the budget, met.</summary>
    public static List<string> Rows()
    {
        var rows = new List<string>();
        // Records are id, name and score split by bars and ended by a hash: record 215 is
        // "h215|Player 215|1#", as the scores cycle from 0 to 213.
        var records = string.Concat(Enumerable.Range(0, 150_000).Select(i => $"h{i}|Player {i}|{i % 214}#"));
        // Factories rather than contents, since a streamed content can be read only once and each
        // GET needs a fresh one.
        foreach (var (what, content) in new (string, Func<HttpContent>)[]
        {
            ("100 MiB reply", () => new StreamContent(new RepeatStream(100L * 1024 * 1024, (byte)'x'))),
            ("ten million \"#\"", () => new StreamContent(new RepeatStream(10_000_000, (byte)'#'))),
            ($"{records.Length / (1024.0 * 1024):0.0} MiB of 150,000 records", () => new StringContent(records)),
            ("4 MiB of \"#\"", () => new StreamContent(new RepeatStream(HttpExchange.MaxReplyBytes, (byte)'#'))),
        })
        {
            var (longest, frames, outcome) = Run(content);
            rows.Add($"| top-100 list, {what} | {longest:0.0} ms over {frames} frames ({outcome}) | every frame under {BudgetMs:0} ms | {(longest < BudgetMs ? "yes" : "no")} |");
        }
        return rows;
    }

    private static (double LongestMs, int Frames, string Outcome) Run(Func<HttpContent> reply)
    {
        var log = new Log { Capture = true, WriteToStandardError = false };
        var prefs = new MemoryPreferenceStore();
        using var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Prefs = prefs,
            HttpHandler = new Hostile(reply),
            Settings = new Dictionary<string, string> { [SettingKeys.RankingV2] = "http://127.0.0.1:9" },
        });
        var runner = new HeadlessRunner(runtime);
        // Stored before the scene loads, so the user id is already there when the list starts.
        prefs.SetString(PlayerPrefsManager.USER_ID_HASH_KEY, "benchPlayer1234567");
        top100ranking? list = null;
        runner.LoadScene("Ranking", scene =>
        {
            // Builds one row of the list: three labelled children whose texts are wired to the
            // fields of ItemToPopulate.
            var row = new Template("Row", () =>
            {
                var made = new GameObject("Row");
                var item = made.AddComponent<ItemToPopulate>();
                foreach (var name in new[] { "Place", "Name", "Score" })
                {
                    var label = new GameObject(name);
                    label.SetParent(made);
                    var text = label.AddComponent(new Text());
                    if (name == "Place") item.place = text;
                    else if (name == "Name") item.playerName = text;
                    else item.score = text;
                }
                return made;
            });
            var holder = scene.CreateObject("List");
            // This is the text read after the loop to tell the failure message from a filled list.
            holder.AddComponent<Text>();
            list = holder.AddComponent(new top100ranking { itemToPopulate = row, loadingAnimation = scene.CreateObject("Loading") });
        });

        var longest = 0.0;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        // The limit is checked between frames only, so a long frame is still timed to its end.
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var start = Stopwatch.GetTimestamp();
            runner.Run(1);
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
            // At least three frames run first, so that a routine count of zero before the refresh
            // is under way doesn't end the measurement.
            if (frames > 2 && runtime.Routines.Count == 0) break;
        }
        var holderText = list!.GameObject.GetComponent<Text>()!.Value;
        var outcome = holderText == top100ranking.ErrorMessage ? "failure text" : $"{list.GameObject.Children.Count} rows";
        return (longest, frames, outcome);
    }

    private sealed class Hostile(Func<HttpContent> reply) : HttpMessageHandler
    {
        /// <summary>
        /// Answers with an already completed task and opens no connection; only a GET gets the
        /// hostile content, any other method a plain OK.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = request.Method == HttpMethod.Get ? reply() : new StringContent("OK") });
    }

    /// <summary>
    /// A forward-only stream of one repeated byte. As it can't seek, StreamContent can't work out a
    /// length, so the reply carries no Content-Length.
    /// </summary>
    private sealed class RepeatStream(long length, byte fill) : Stream
    {
        private long position;

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The last read is cut to what is left and the one after it returns 0, which ends the
            // stream. With 10,000,000 bytes and a buffer of 81,920, read 123 returns 5,760.
            var n = (int)Math.Min(count, length - position);
            buffer.AsSpan(offset, n).Fill(fill);
            position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
