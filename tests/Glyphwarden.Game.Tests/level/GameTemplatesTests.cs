/*
 * Plays the game's real content from the start screen into a room put together from its own
 * templates. The New Game button leads to room 1, then the test room is loaded by name. From there
 * one held press of the Right button carries the character over the key at 4 and through the door
 * at 8. The test waits on conditions with RunUntil and then compares inventory, slot picture,
 * stored list and sounds.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using Glyphwarden.Tests.Player;
using Key = Glyphwarden.Level.Key;

namespace Glyphwarden.Tests.Level;

/// <summary>The game's own start screen and key, door, room and character templates, played through.</summary>
public class GameTemplatesTests
{
    // Past the game's own rooms.
    private const int TestRoomNumber = 900;

    /// <summary>
    /// The changes are made between building the object and adding it to the scene, so that it
    /// joins with its type and identifier already set.
    /// </summary>
    private static GameObject Place(Scene scene, string template, Vector2 position, Action<GameObject>? set = null)
    {
        var obj = scene.Runtime.Resources.Load<Template>(template).Build();
        obj.Transform.Position = new Vector3(position, 0);
        set?.Invoke(obj);
        return scene.Add(obj);
    }

    [Fact]
    public void A_new_game_enters_room_1_and_the_character_runs_through_a_key_and_its_door()
    {
        using var game = new TestGame(gameContent: true).AddRoom(TestRoomNumber, s =>
        {
            TestRoom.AddFloor(s, -5, 30);
            Place(s, "Prefabs/RoomInterface", Vector2.Zero);
            Place(s, "Prefabs/RoomController", Vector2.Zero);
            Place(s, "Prefabs/Player", new Vector2(0, 0.1f));
            Place(s, "Prefabs/Key", new Vector2(4, 0.5f), o =>
            {
                o.GetComponent<Key>()!.keyType = KeyType.Green;
                o.GetComponent<ReloadedItemState>()!.uniqueIdentifier = "1-key-green";
            });
            Place(s, "Prefabs/Doors", new Vector2(8, 0), o =>
            {
                o.GetComponent<Doors>()!.doorType = DoorType.Green;
                o.GetComponent<ReloadedItemState>()!.uniqueIdentifier = "1-door-green";
            });
        }, standardInterface: false).Start();
        // The test room is not one of the game's scenes: give it an empty entry in the music
        // table, which keeps the music that plays.
        var music = Glyphwarden.Audio.MusicManager.Instance!;
        // Fills the table with empty entries up to the number of scenes. It must not be longer
        // than that already, since a negative array length throws.
        music.levelMusicChangeArray = [.. music.levelMusicChangeArray, .. new AudioClip?[game.Runtime.Scenes.SceneCount - music.levelMusicChangeArray.Length]];

        game.Object("New Game").GetComponent<Button>()!.Click();
        game.EnterRequestedRoom();
        Assert.Equal("Room1", game.Scene.Name);
        Assert.Empty(game.Log.Errors);
        game.Runtime.Scenes.LoadScene(GameManager.RoomSceneName(TestRoomNumber));
        game.EnterRequestedRoom();
        var character = game.Object("Player");
        var slot = game.Object("Slot 0").GetComponent<Image>()!;

        // Pressed and not released, so the character keeps running for the rest of the test.
        game.Object("Right").GetComponent<Button>()!.Press();
        // RunUntil returns whether the condition came true within the limit, so a missed key fails
        // here.
        Assert.True(game.Runner.RunUntil(() => game.Adventure.itemsCollectedNames.Count == 1, 120));
        // Gives the slot's picture a frame to take the key's colour.
        game.Frames();
        Assert.Equal(new Color(0, 1, 0, 1), slot.Color);
        // Getting past 10 proves that the door at 8 opened, as a closed one would have stopped the
        // character.
        Assert.True(game.Runner.RunUntil(() => character.Transform.Position.X > 10, 240), $"the character stopped at {character.Transform.Position}");

        Assert.False(game.Object("Key").GetComponent<SpriteRenderer>()!.Enabled);
        var door = game.Object("Doors");
        Assert.False(door.GetComponent<Collider>()!.Enabled);
        // Open, it shows the doorway with its colour's sign (a green diamond).
        Assert.Same(game.Runtime.Resources.Load<Picture>("Images/door_open_green"), door.GetComponent<SpriteRenderer>()!.Picture);
        // The door has used up the key, so nothing is carried, while the stored list keeps both
        // the key and the door.
        Assert.Empty(game.Adventure.itemsCollectedNames);
        Assert.Equal(["1-key-green", "1-door-green"], game.StoredList());
        Assert.All(game.Slots(), s => Assert.Equal("", s));
        // An emptied slot is made fully transparent.
        Assert.Equal(0, slot.Color.A);
        Assert.Equal(["click", "key", "door"], game.Audio.OneShots.Select(o => o.Clip));
        Assert.Equal(TestRoomNumber, PlayerPrefsManager.GetLastRoom());
        Assert.Empty(game.Log.Errors);
    }
}
