using Glyphwarden.Audio;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Adventure;

/// <summary>
/// A run that begins in a room instead of on the start screen, with a fresh adventure: what a replay
/// or a tool uses to prove one room without walking there from the first.
/// </summary>
public static class RoomStart
{
    /// <summary>The template of the music player, which the start screen places.</summary>
    public const string MusicManagerPath = "Prefabs/MusicManager";

    /// <summary>The names the inventory stores for the items a player can carry.</summary>
    public static IReadOnlyList<string> ItemNames { get; } =
    [
        Sword.ItemName, Torch.ItemName, "Mace",
        .. Enum.GetValues<KeyType>().Select(Level.Key.InventoryName),
    ];

    /// <summary>The stored spelling of an item name given in any letter case; null when no item has it.</summary>
    public static string? ItemName(string name) =>
        ItemNames.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Makes what the start screen would have made (the adventure state and the music player) when the
    /// run has none, then starts a new adventure in <paramref name="room"/>; the room loads at the end
    /// of the coming frame.
    /// </summary>
    /// <param name="from">The room the player arrives from, or 0 to stand where the room places the character.</param>
    public static GameManager Begin(Runtime runtime, int room, int from, IReadOnlyList<string> items)
    {
        runtime.MakeCurrent();
        if (runtime.FindComponent<MusicManager>() == null && runtime.Resources.TryLoad<Template>(MusicManagerPath) is { } music)
            runtime.Instantiate(music);
        var adventure = runtime.FindComponent<GameManager>()
            ?? runtime.ActiveScene.CreateObject("Game Manager").AddComponent<GameManager>();
        adventure.StartAdventureIn(room, from, items);
        return adventure;
    }
}
