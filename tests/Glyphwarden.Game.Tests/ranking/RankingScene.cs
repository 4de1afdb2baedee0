using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Ranking;

/// <summary>A headless scene built by a test, with the canned ranking servers and a stored player.</summary>
internal sealed class RankingScene : IDisposable
{
    public const string PlayerId = "aB3dE6gH9k638712345678901234";

    /// <param name="server">The canned servers, when a test sets their replies before the scene starts.</param>
    public RankingScene(Action<Scene> build, Dictionary<string, string>? settings = null, int bestScore = 120, string name = "Ann", CannedRankingServer? server = null)
    {
        Server = server ?? new CannedRankingServer();
        Log = new Log { Capture = true, WriteToStandardError = false };
        Prefs = new MemoryPreferenceStore();
        Runtime = new Runtime(new RuntimeOptions { Log = Log, Prefs = Prefs, HttpHandler = Server, Settings = settings ?? CannedRankingServer.Settings });
        Runner = new HeadlessRunner(Runtime);
        Prefs.SetString(PlayerPrefsManager.USER_ID_HASH_KEY, PlayerId);
        Prefs.SetString(PlayerPrefsManager.USER_NAME_KEY, name);
        Prefs.SetInt(PlayerPrefsManager.BEST_SCORE_KEY, bestScore);
        Runner.LoadScene("Ranking", build);
        Runner.Run(1);
    }

    public CannedRankingServer Server { get; }
    public Log Log { get; }
    public MemoryPreferenceStore Prefs { get; }
    public Runtime Runtime { get; }
    public HeadlessRunner Runner { get; }

    public GameObject Object(string name) => Runtime.FindObject(name, includeInactive: true) ?? throw new InvalidOperationException($"No object '{name}'.");

    public T Find<T>() where T : class => Runtime.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name}.");

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    public void Frames(int count = 1) => Runner.Run(count);

    /// <summary>Runs frames until <paramref name="count"/> requests have had their replies and every routine waiting on them has ended.</summary>
    public void Settle(int count)
    {
        Assert.True(Runner.RunUntil(() => Server.Answered >= count && Runtime.Routines.Count == 0, maxFrames: 100_000),
            $"{Server.Answered} of {count} requests answered, {Runtime.Routines.Count} routines still waiting.");
        Runner.Run(1);
    }

    public void Dispose() => Runtime.Dispose();
}
