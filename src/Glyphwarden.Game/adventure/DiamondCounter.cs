using System.Globalization;
using Glyphwarden.Engine;
using Glyphwarden.Loading;

namespace Glyphwarden.Adventure;

/// <summary>Shows the diamonds found in the room's level out of all the level has: "3/12".</summary>
public class DiamondCounter : Component
{
    private Text? text;
    private IReadOnlyList<string> diamonds = Array.Empty<string>();
    // What the count was last made from, so that the text is built again only when something is collected.
    private Dictionary<string, bool>? countedSet;
    private int countedSize = -1;

    protected override void OnStart()
    {
        text = GetComponent<Text>();
        if (text == null)
        {
            Log.Error($"The diamond counter '{Name}' has no text to write in.");
            Enabled = false;
            return;
        }
        if (Runtime.Resources.TryLoad<LevelDiamonds>(LevelDiamonds.ResourcePath) is { } levels)
            diamonds = levels.InLevelOf(RoomNamePlate.RoomNumber(Runtime.ActiveScene.Name));
    }

    protected override void OnUpdate()
    {
        var collected = GameManager.Instance?.respawnItemsState;
        var size = collected?.Count ?? 0;
        if (collected == countedSet && size == countedSize) return;
        countedSet = collected;
        countedSize = size;
        text!.Value = Line(Found(diamonds, collected), diamonds.Count);
    }

    /// <summary>How many of the diamonds the collected-object set holds.</summary>
    public static int Found(IReadOnlyList<string> diamonds, IReadOnlyDictionary<string, bool>? collected)
    {
        if (collected == null) return 0;
        var found = 0;
        for (var i = 0; i < diamonds.Count; i++)
            if (collected.TryGetValue(diamonds[i], out var taken) && taken) found++;
        return found;
    }

    public static string Line(int found, int total) =>
        found.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
}
