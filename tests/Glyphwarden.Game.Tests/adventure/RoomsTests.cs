/*
 * Tests moving between rooms and what a room restores when it is entered. An exit is a trigger
 * with a TeleportEnter, and the TeleportExit below it marks where a player arriving from that
 * exit's room is placed. The adventure's spawnId carries the number of the room just left across
 * the scene change, and the new room picks its entry point by it. The later tests cover item
 * markers, which compare their identifier with the adventure's respawnItemsState while a room
 * loads.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Adventure;

public class RoomsTests
{
    /// <summary>
    /// Where the rooms themselves put the player, kept different from every entry point so that a
    /// test can tell the two apart.
    /// </summary>
    private static readonly Vector3 StartPosition = new(1, 1, 0);

    private static void AddExit(Scene scene, string name, int nextRoom, Vector2 entry)
    {
        var exit = scene.CreateObject(name);
        exit.Layer = Layers.IgnoreRays;
        exit.AddComponent(new BoxCollider { IsTrigger = true });
        exit.AddComponent(new TeleportEnter { nextRoom = nextRoom });
        // The entry point has to be a child of the exit, because it takes its room number from the
        // exit on or above it.
        var point = scene.CreateObject(name + " entry", exit);
        point.Transform.Position = new Vector3(entry, 0);
        point.AddComponent<TeleportExit>();
    }

    private static TestGame ThreeAndFour()
    {
        var game = new TestGame()
            .AddRoom(3, s =>
            {
                TestGame.AddPlayer(s, new Vector2(StartPosition.X, StartPosition.Y));
                AddExit(s, "To4", 4, new Vector2(18, 1));
            })
            .AddRoom(4, s =>
            {
                // The exit to room 5 comes first, so taking simply the first entry would put the
                // player at (30, 2). Of the two exits to room 3 the first one counts, which gives
                // (2, 3) and not (9, 9).
                AddExit(s, "To5", 5, new Vector2(30, 2));
                AddExit(s, "To3", 3, new Vector2(2, 3));
                AddExit(s, "To3 again", 3, new Vector2(9, 9));
                TestGame.AddPlayer(s, new Vector2(StartPosition.X, StartPosition.Y));
            })
            .AddRoom(5)
            .Start();
        game.Adventure.StartAdventure();
        game.Frames(2);
        game.Runtime.Scenes.LoadScene("Room3");
        game.EnterRequestedRoom();
        return game;
    }

    [Fact]
    public void Leaving_room_3_for_room_4_places_the_player_at_the_entry_for_arrivals_from_3()
    {
        using var game = ThreeAndFour();
        Assert.Equal(StartPosition, game.Object("Player").Transform.Position);

        // The player is only set down on the exit; the trigger contact in the following frames
        // starts the change of room.
        game.Object("Player").Transform.Position = game.Object("To4").Transform.Position;
        Assert.True(game.Runner.RunUntil(() => game.Scene.Name == "Room4", 10));
        // The number kept is that of the room left, not of the room entered.
        Assert.Equal(3, game.Adventure.spawnId);
        game.Frames();

        Assert.Equal("Room4", game.Scene.Name);
        Assert.Equal(new Vector3(2, 3, 0), game.Object("Player").Transform.Position);
        Assert.Equal(4, PlayerPrefsManager.GetLastRoom());
        // Each entry point reports the nextRoom of its own exit, in the order in which the exits
        // were created.
        Assert.Equal([5, 3, 3], game.Runtime.FindComponents<TeleportExit>().Select(e => e.GetTeleportFromId()));
    }

    [Fact]
    public void A_death_reload_keeps_the_room_the_player_came_from()
    {
        using var game = ThreeAndFour();
        game.Object("Player").Transform.Position = game.Object("To4").Transform.Position;
        Assert.True(game.Runner.RunUntil(() => game.Scene.Name == "Room4", 10));
        game.Frames();
        // Moved away from the entry point first, so finding the player at (2, 3) again shows that
        // the reload placed it.
        game.Object("Player").Transform.Position = new Vector3(12, 0, 0);

        game.Runtime.Scenes.ReloadActiveScene();
        game.EnterRequestedRoom();

        // Still 3: a reload must not count room 4 as the room the player came from, or no entry
        // point would match.
        Assert.Equal(3, game.Adventure.spawnId);
        Assert.Equal(new Vector3(2, 3, 0), game.Object("Player").Transform.Position);
    }

    [Fact]
    public void A_new_adventure_starts_where_the_room_places_the_player()
    {
        using var game = ThreeAndFour();
        // The room is loaded directly and not through an exit, so spawnId stays 0, no entry point
        // matches, and the player remains where the room put it.
        game.Runtime.Scenes.LoadScene("Room4");
        game.EnterRequestedRoom();
        Assert.Equal(0, game.Adventure.spawnId);
        Assert.Equal(StartPosition, game.Object("Player").Transform.Position);
    }

    [Fact]
    public void Anything_entering_an_exit_moves_the_game_on_but_an_exit_to_nowhere_does_not()
    {
        using var game = ThreeAndFour();
        var crate = game.Scene.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, -50, 0);
        // Without gravity the crate stays where it is put, first far from the exits and later
        // exactly on them.
        crate.AddComponent(new Rigidbody { GravityScale = 0f });
        crate.AddComponent<BoxCollider>();
        var dead = game.Scene.CreateObject("Dead end");
        dead.Transform.Position = new Vector3(20, 20, 0);
        dead.AddComponent(new BoxCollider { IsTrigger = true });
        // No room 40 was added, so this exit must leave both the scene and spawnId unchanged and
        // log an error.
        dead.AddComponent(new TeleportEnter { nextRoom = 40 });
        game.Frames();

        crate.Transform.Position = dead.Transform.Position;
        game.Frames(3);
        Assert.Equal("Room3", game.Scene.Name);
        Assert.Equal(0, game.Adventure.spawnId);
        Assert.Contains(game.Log.Errors, e => e.Contains("room 40, which does not exist"));

        // The same crate then passes a working exit, so being no player is not what held it back,
        // and the refused exit has not blocked later ones.
        crate.Transform.Position = game.Object("To4").Transform.Position;
        Assert.True(game.Runner.RunUntil(() => game.Scene.Name == "Room4", 10));
    }

    [Fact]
    public void An_entry_point_outside_any_exit_is_reported_and_matches_nobody()
    {
        // The object has no exit on it or above it, so its room number stays 0 and the error gives
        // its name.
        using var game = new TestGame().AddRoom(2, s => s.CreateObject("Lost entry").AddComponent<TeleportExit>()).Start();
        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();
        Assert.Equal(0, game.Find<TeleportExit>().GetTeleportFromId());
        Assert.Contains(game.Log.Errors, e => e.Contains("'Lost entry' is not on or below a room exit"));
    }

    private static GameObject AddItem(Scene scene, string name, string uniqueKey, bool isItem, bool isDoor = false)
    {
        var item = scene.CreateObject(name);
        item.AddComponent<SpriteRenderer>();
        item.AddComponent(new BoxCollider { IsTrigger = true });
        item.AddComponent(new ReloadedItemState { uniqueIdentifier = uniqueKey, isItem = isItem, isDoor = isDoor });
        // The glow is a second renderer on a child, so hiding an item has to reach below the item
        // itself.
        scene.CreateObject(name + " glow", item).AddComponent<SpriteRenderer>();
        return item;
    }

    [Fact]
    public void Markers_hide_what_the_adventure_has_collected_and_leave_the_rest()
    {
        using var game = new TestGame().AddRoom(2, s =>
        {
            AddItem(s, "Taken", "2-taken", isItem: true);
            AddItem(s, "Waiting", "2-waiting", isItem: true);
            AddItem(s, "Unflagged", "2-unflagged", isItem: false);
        }).Start();
        // The state is set before the room loads, because the markers consult it on loading.
        game.Adventure.respawnItemsState["2-taken"] = true;
        // This one is recorded as collected too, but its marker is neither an item nor a door, so
        // it must stay visible.
        game.Adventure.respawnItemsState["2-unflagged"] = true;

        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();

        // An object counts as shown only if its collider and all its renderers are enabled; the
        // argument true includes children that are inactive.
        bool Shown(string name) => game.Object(name).GetComponentsInChildren<SpriteRenderer>(true).All(r => r.Enabled)
            && game.Object(name).GetComponent<Collider>()!.Enabled;
        var taken = game.Object("Taken");
        Assert.False(taken.GetComponent<Collider>()!.Enabled);
        Assert.All(taken.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.False(r.Enabled));
        // A collected item is hidden by switching off its renderers and collider, while the object
        // itself stays active.
        Assert.True(taken.ActiveInHierarchy);
        Assert.True(Shown("Waiting"));
        Assert.True(Shown("Unflagged"));
    }

    [Fact]
    public void A_marker_without_identifier_is_reported_at_every_load()
    {
        using var game = new TestGame().AddRoom(2, s => AddItem(s, "Nameless", "", isItem: true)).Start();
        game.Adventure.respawnItemsState["2-x"] = true;
        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();
        game.Runtime.Scenes.ReloadActiveScene();
        game.EnterRequestedRoom();

        // The room is loaded twice and the message must appear once for each load.
        Assert.Equal(2, game.Log.Errors.Count(e => e == "Identifier! Nameless"));
        Assert.True(game.Object("Nameless").GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void Without_an_adventure_state_markers_change_nothing_and_the_room_still_works()
    {
        // Start is not called here, so there is no GameManager for the markers to ask, and they
        // have to leave the item as it is.
        using var game = new TestGame().AddRoom(2, s => AddItem(s, "Coin", "2-coin", isItem: true));
        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();
        Assert.Null(GameManager.Instance);
        Assert.True(game.Object("Coin").GetComponent<Collider>()!.Enabled);
        // The last room is stored even so, because recording it does not depend on the adventure
        // state.
        Assert.Equal(2, PlayerPrefsManager.GetLastRoom());
        Assert.Empty(game.Log.Errors);
    }
}
