using Glyphwarden.Engine;

namespace Glyphwarden.Ranking;

/// <summary>A row of the top-100 list: its three labels, set in the row template.</summary>
public class ItemToPopulate : Component
{
    public Text? place;
    public Text? playerName;
    public Text? score;
}
