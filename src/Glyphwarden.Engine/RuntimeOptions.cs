namespace Glyphwarden.Engine;

/// <summary>What a runtime is made with; anything left null gets the ordinary default.</summary>
public sealed class RuntimeOptions
{
    public Log? Log { get; init; }
    public Rng? Random { get; init; }
    public IClock? Clock { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public IPlatform? Platform { get; init; }

    /// <summary>The developer keys and checks are on (the game's --developer).</summary>
    public bool Developer { get; init; }

    /// <summary>The transport of <see cref="Runtime.Http"/>; null for the network. Tests pass canned replies.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>Completes when HTTP requests may go out (the host's local leaderboard answers); null: at once.</summary>
    public Task? HttpReady { get; init; }

    /// <summary>Free-form settings the host passes to the game (addresses and the like).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}
