using System.Collections;
using System.Globalization;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Ranking;

/// <summary>
/// The exchanges with the two generations of ranking server and the connection probe. Values are
/// read from the stored preferences as each request is built. Every exchange completes with an
/// <see cref="HttpOutcome"/>; nothing is cached, queued or retried.
/// </summary>
public static class RankingServer
{
    public const string SetHighscorePath = "/cairn2/db_set_highscore.php";
    public const string GetTop100Path = "/cairn2/db_get_top_100.php";
    public const string UpdateNamePath = "/cairn2/db_update_name.php";
    public const string InsertScorePath = "/cairn/db_insert_score.php";
    public const string GetScoresPath = "/cairn/db_get_scores.php?uid=";
    public const string SendMessagePath = "/cairn/db_send_message.php";

    /// <summary>Posts the best score and the name to the second generation.</summary>
    public static Task<HttpOutcome> db_set_highscore() => Post(SecondGeneration(SetHighscorePath),
    [
        new("score", PlayerPrefsManager.GetBestScore().ToString(CultureInfo.InvariantCulture)),
        new("uid", PlayerPrefsManager.GetPlayerID()),
        new("name", NameFilter.ForRequest(PlayerPrefsManager.GetPlayerName())),
    ]);

    /// <summary>Fetches the top-100 list from the second generation.</summary>
    public static Task<HttpOutcome> db_get_top_100() => Get(SecondGeneration(GetTop100Path));

    /// <summary>Sends the stored name to the second generation.</summary>
    public static Task<HttpOutcome> db_update_name() => Post(SecondGeneration(UpdateNamePath),
    [
        new("uid", PlayerPrefsManager.GetPlayerID()),
        new("name", NameFilter.ForRequest(PlayerPrefsManager.GetPlayerName())),
    ]);

    /// <summary>Posts the name and the best score to the first generation.</summary>
    public static Task<HttpOutcome> db_insert_score() => Post(FirstGeneration(InsertScorePath),
    [
        new("uid", PlayerPrefsManager.GetPlayerID()),
        new("name", NameFilter.ForRequest(PlayerPrefsManager.GetPlayerName())),
        new("score", PlayerPrefsManager.GetBestScore().ToString(CultureInfo.InvariantCulture)),
    ]);

    /// <summary>Fetches the player's ranking from the first generation.</summary>
    public static Task<HttpOutcome> db_get_scores() =>
        Get(FirstGeneration(GetScoresPath + Uri.EscapeDataString(PlayerPrefsManager.GetPlayerID())));

    /// <summary>Sends a message and an e-mail address, exactly as typed, to the first generation.</summary>
    public static Task<HttpOutcome> db_send_message(string email, string message) => Post(FirstGeneration(SendMessagePath),
    [
        new("email", email ?? ""),
        new("message", message ?? ""),
    ]);

    /// <summary>GETs the probe page: it succeeds whenever the machine is online.</summary>
    public static Task<HttpOutcome> Probe()
    {
        var address = RankingAddresses.Probe;
        return address.Length == 0 ? Unset(SettingKeys.Probe) : Runtime.Current.Http.Get(address);
    }

    /// <summary>
    /// The top-100 refresh: the score is posted first (a failure only goes to the log), then the list
    /// is fetched; <paramref name="done"/> gets the list's outcome. Run it inside a routine.
    /// </summary>
    public static IEnumerator Top100Refresh(Action<HttpOutcome> done)
    {
        var post = db_set_highscore();
        yield return Wait.ForTask(post);
        if (post.Result.Failed && !IsUnset(post.Result)) Runtime.Current.Log.Error(post.Result.Error);
        var list = db_get_top_100();
        yield return Wait.ForTask(list);
        done(list.Result);
    }

    /// <summary>
    /// The scores refresh: the score is inserted (its outcome is not looked at), then the player's
    /// ranking is fetched; <paramref name="done"/> gets the ranking's outcome. Run it inside a routine.
    /// </summary>
    public static IEnumerator ScoresRefresh(Action<HttpOutcome> done)
    {
        var insert = db_insert_score();
        yield return Wait.ForTask(insert);
        var scores = db_get_scores();
        yield return Wait.ForTask(scores);
        done(scores.Result);
    }

    private static Server FirstGeneration(string path) => new(RankingAddresses.FirstGeneration, SettingKeys.RankingV1, path);

    private static Server SecondGeneration(string path) => new(RankingAddresses.SecondGeneration, SettingKeys.RankingV2, path);

    private static Task<HttpOutcome> Get(Server at) =>
        at.BaseAddress.Length == 0 ? Unset(at.Setting) : Runtime.Current.Http.Get(RankingAddresses.Join(at.BaseAddress, at.Path));

    private static Task<HttpOutcome> Post(Server at, KeyValuePair<string, string>[] fields) =>
        at.BaseAddress.Length == 0 ? Unset(at.Setting) : Runtime.Current.Http.PostForm(RankingAddresses.Join(at.BaseAddress, at.Path), fields);

    private const string UnsetError = "No address is set for ";

    // A missing setting fails the exchange at once, without a request; the screen shows its message,
    // and the log is kept for requests that went out and failed.
    private static Task<HttpOutcome> Unset(string setting) =>
        Task.FromResult(HttpOutcome.Failure($"{UnsetError}{setting}."));

    /// <summary>Whether an outcome is that of an exchange whose server address is not set.</summary>
    public static bool IsUnset(HttpOutcome outcome) => outcome.Failed && outcome.Status == 0 && outcome.Error.StartsWith(UnsetError, StringComparison.Ordinal);

    private readonly record struct Server(string BaseAddress, string Setting, string Path);
}
