using System.Collections;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Ranking;

/// <summary>
/// The top-100 list of the best-players panel: every time its object is shown it posts the best
/// score and name, fetches the list and builds one row per record, the player's own row in red.
/// </summary>
public class top100ranking : Component
{
    public const string ErrorMessage = "Error.... Check your internet connection!";

    public static readonly Color OwnColor = Color.FromBytes(255, 0, 0, 255);
    public static readonly Color OtherColor = Color.FromBytes(200, 200, 200, 255);

    /// <summary>How many rows one frame makes; a full top 100 still appears in a single frame.</summary>
    public const int RowsPerFrame = 100;

    /// <summary>The label on the list object itself; it shows the failure message.</summary>
    public Text? text;

    /// <summary>The row template; not a child of the list, since every refresh clears the list's children.</summary>
    public Template? itemToPopulate;

    /// <summary>The row made most recently.</summary>
    public GameObject? newEntry;

    /// <summary>Shown while a refresh is under way.</summary>
    public GameObject? loadingAnimation;

    protected override void OnCreated() => text = GetComponent<Text>();

    // Every showing refreshes from the start; hiding the list ends a refresh under way.
    protected override void OnEnabled() => StartRoutine(GetRankingIE());

    private IEnumerator GetRankingIE()
    {
        foreach (var row in GameObject.Children.ToArray()) Runtime.Destroy(row);
        loadingAnimation?.SetActive(true);

        HttpOutcome? outcome = null;
        yield return RankingServer.Top100Refresh(o => outcome = o);

        loadingAnimation?.SetActive(false);
        if (outcome is not { Succeeded: true })
        {
            if (text != null) text.Value = ErrorMessage;
            yield break;
        }
        // A refresh that works again takes back the message of one that did not.
        if (text != null && text.Value == ErrorMessage) text.Value = "";

        if (itemToPopulate == null)
        {
            Log.Error($"'{Name}' has no row template to fill the ranking with.");
            yield break;
        }
        // Read off the game's thread; the rows are then made a frame's worth at a time.
        var playerId = PlayerPrefsManager.GetPlayerID();
        var body = outcome.Body;
        var parse = Task.Run(() => RankingReplies.ParseTop100(body, playerId));
        yield return Wait.ForTask(parse);
        var made = 0;
        foreach (var record in parse.Result)
        {
            if (made++ > 0 && made % RowsPerFrame == 1) yield return null;
            // The copy keeps the template's name and its placement in the list.
            newEntry = Runtime.Instantiate(itemToPopulate, GameObject);
            var colour = record.IsOwn ? OwnColor : OtherColor;
            if (newEntry.GetComponent<ItemToPopulate>() is not { } row)
            {
                Log.Error($"The ranking row '{newEntry.Name}' has no ItemToPopulate.");
                continue;
            }
            Fill(row.place, record.Place, colour);
            Fill(row.playerName, record.Name, colour);
            Fill(row.score, record.Score, colour);
        }
    }

    // What a server sends is shown as written: its brackets are never read as colour tags.
    private static void Fill(Text? label, string value, Color colour)
    {
        if (label == null) return;
        label.RichText = false;
        label.Value = value;
        label.Color = colour;
    }
}
