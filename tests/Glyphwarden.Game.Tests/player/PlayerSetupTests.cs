/*
 * Checks what the character settles about itself at the start and in each frame: where it enters
 * the room, which layer it is on, and whether it has the parts it needs. RoomWithEntries and
 * AddEntry lay out exits whose child points are the possible starting places, and TestRoom passes
 * in the number of the room the character came from.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

public class PlayerSetupTests
{
    /// <summary>Two exits lead to room 2 and one to room 3, each with its entry point below it.</summary>
    private static void RoomWithEntries(Scene s)
    {
        AddEntry(s, "Exit A", nextRoom: 2, new Vector3(5, 3, 0));
        // A second exit to room 2 makes the choice ambiguous on purpose: the test expects Exit A's
        // entry at x = 5, not this one's at 9.
        AddEntry(s, "Exit B", nextRoom: 2, new Vector3(9, 3, 0));
        AddEntry(s, "Exit C", nextRoom: 3, new Vector3(-4, 6, 0));
        TestRoom.AddCharacter(s, 1, 2, gravityScale: 0);
    }

    internal static void AddEntry(Scene s, string name, int nextRoom, Vector3 entry)
    {
        var exit = s.CreateObject(name);
        // The exit stands 2 to the right of its entry, so a character placed at the exit itself
        // would show up at x = 7 instead of 5.
        exit.Transform.Position = entry + new Vector3(2, 0, 0);
        exit.AddComponent<TeleportEnter>().nextRoom = nextRoom;
        var point = s.CreateObject(name + " entry", exit);
        point.Transform.Position = entry;
        point.AddComponent<TeleportExit>();
    }

    /// <summary>
    /// No exit leads to 0, -3 or 7, so there the character stays at (1, 2), where it was built, and
    /// no error is logged.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(-3, 1, 2)]
    [InlineData(2, 5, 3)]
    [InlineData(3, -4, 6)]
    [InlineData(7, 1, 2)]
    public void The_character_starts_at_the_first_entry_for_the_room_it_came_from(int spawnId, float x, float y)
    {
        using var room = new TestRoom(RoomWithEntries, withAdventure: true, spawnId: spawnId);
        room.Step();
        Assert.Equal(new Vector3(x, y, 0), room.Position);
        Assert.Empty(room.Runtime.Log.Errors);
    }

    [Fact]
    public void The_layer_follows_the_immortality_window_every_frame_until_death()
    {
        using var room = new TestRoom(s =>
        {
            s.CreateObject("Gameplay").AddComponent<GameplayManager>();
            TestRoom.AddCharacter(s, 0, 2, gravityScale: 0);
        });
        var gameplay = GameplayManager.Instance!;
        room.Step();
        Assert.Equal(GameLayers.Player, room.Character.GameObject.Layer);
        gameplay.isImmortal = true;
        room.Step();
        Assert.Equal(GameplayManager.immortalLayerNo, room.Character.GameObject.Layer);
        gameplay.isImmortal = false;
        room.Step();
        Assert.Equal(GameLayers.Player, room.Character.GameObject.Layer);

        // The character dies while on the immortal layer. Ending the immortality afterwards would
        // put it back on the player layer within a frame if the layer were still being followed.
        gameplay.isImmortal = true;
        room.Step();
        room.Character.PlayerDie();
        gameplay.isImmortal = false;
        room.Step(10);
        Assert.Equal(GameplayManager.immortalLayerNo, room.Character.GameObject.Layer);
    }

    [Fact]
    public void A_character_missing_its_body_says_so_once_and_does_nothing()
    {
        using var room = new TestRoom(s =>
        {
            var o = s.CreateObject("Player");
            o.Tag = Player.PlayerTag;
            o.AddComponent<Animator>();
            o.AddComponent<Player>();
        });
        room.Step(5);
        // Five frames have run, so a single entry shows that the complaint is not repeated; the
        // component has disabled itself.
        Assert.Single(room.Runtime.Log.Errors, e => e.Contains("needs a rigid body"));
        Assert.False(room.Character.Enabled);
    }
}
