/*
 * Checks how room and adventure times are measured, stored and shown, in a game of two rooms
 * joined by exits. A test starts the adventure, enters the requested room, lets time run and
 * touches an exit, which stores the time of the room being left. The touch only switches scenes,
 * so EnterRequestedRoom has to follow before the next room is used. Results are read back through
 * PlayerPrefsManager.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Tests.Adventure;

/// <summary>The speed-run timer: best room times stored as a room is left, the best adventure at its end, the display while switched on.</summary>
public class SpeedRunTimerTests
{
    /// <summary>
    /// The collider is a trigger, so the character moves into it rather than being stopped by it.
    /// </summary>
    private static void Exit(Scene scene, string name, int nextRoom, float x)
    {
        var exit = scene.CreateObject(name);
        exit.Layer = Layers.IgnoreRays;
        exit.Transform.Position = new Vector3(x, 0, 0);
        exit.AddComponent(new Rigidbody { BodyType = BodyType.Static });
        exit.AddComponent(new BoxCollider { Size = Vector2.One, IsTrigger = true });
        exit.AddComponent(new TeleportEnter { nextRoom = nextRoom });
    }

    /// <summary>
    /// Each room has one exit leading to the other, so a test can go round as often as it needs.
    /// </summary>
    private static TestGame Game() => new TestGame()
        .AddRoom(1, s =>
        {
            TestGame.AddPlayer(s, new Vector2(TestGame.Aside.X, TestGame.Aside.Y));
            Exit(s, "To 2", 2, 10);
        })
        .AddRoom(2, s =>
        {
            TestGame.AddPlayer(s, new Vector2(TestGame.Aside.X, TestGame.Aside.Y));
            Exit(s, "To 1", 1, -10);
        })
        .Start();

    [Fact]
    public void A_room_left_through_an_exit_stores_its_time_when_it_beats_the_best()
    {
        using var game = Game();
        game.Adventure.StartAdventure();
        game.EnterRequestedRoom();
        game.Runner.RunSeconds(2);
        game.Touch("To 2");
        Assert.Equal("Room2", game.Scene.Name);
        var first = PlayerPrefsManager.GetBestRoomSeconds(1);
        // The margin above 2 covers the frames spent on entering and touching.
        Assert.InRange(first, 2f, 2.3f);

        // Slower: the best stays. Back in room 2 the clock began again at its entry.
        game.EnterRequestedRoom();
        game.Touch("To 1");
        // Had the clock run on from room 1, this time would be above 2 seconds.
        Assert.InRange(PlayerPrefsManager.GetBestRoomSeconds(2), 0.01f, 0.3f);
        game.EnterRequestedRoom();
        game.Runner.RunSeconds(4);
        game.Touch("To 2");
        // About 4 seconds against about 2: the stored value must be exactly the same, not merely
        // close.
        Assert.Equal(first, PlayerPrefsManager.GetBestRoomSeconds(1));
        // Faster: it is the new best.
        game.EnterRequestedRoom();
        game.Touch("To 1");
        game.EnterRequestedRoom();
        game.Touch("To 2");
        // This round waits nowhere, so the room's time is just the few frames of entry and touch.
        Assert.True(PlayerPrefsManager.GetBestRoomSeconds(1) < first);
    }

    [Fact]
    public void The_timer_shows_in_the_room_only_while_switched_on_and_the_adventure_best_reaches_the_end_record()
    {
        using var game = Game();
        game.Adventure.StartAdventure();
        game.EnterRequestedRoom();
        game.Runner.RunSeconds(1.5f);
        // While the setting is off the display is not even created.
        Assert.Null(game.Runtime.FindObject(SpeedRunTimer.TimerName));

        PlayerPrefsManager.SetSpeedRunTimer(true);
        game.Frames(2);
        var text = game.Object(SpeedRunTimer.TimerName).GetComponent<Text>()!;
        // The room's time has tenths, the total whole seconds only. The tenth is left open because
        // the frames around the 1.5 seconds shift it.
        Assert.Matches(@"^Room 0:01\.\d\nTotal 0:01$", text.Value);
        PlayerPrefsManager.SetSpeedRunTimer(false);
        game.Frames(1);
        // Once created, the display is switched off rather than removed, so the kept reference can
        // still be asked.
        Assert.False(text.GameObject.ActiveSelf);

        // Returns true when the time is a new best, as it must be with none stored before.
        Assert.True(game.Adventure.FinishAdventure());
        var best = PlayerPrefsManager.GetBestAdventureSeconds();
        Assert.InRange(best, 1.5f, 1.7f);
        game.Runner.RunSeconds(1);
        Assert.False(game.Adventure.FinishAdventure(), "a slower adventure is no best");
        Assert.Equal(best, PlayerPrefsManager.GetBestAdventureSeconds());

        var record = game.Runtime.ActiveScene.CreateObject("Record");
        record.AddComponent<Text>();
        record.AddComponent<AdventureRecordText>();
        game.Frames(1);
        // The best lies between 1.5 and 1.7 seconds and reads 0:01, so seconds are cut, not
        // rounded.
        Assert.EndsWith("\nBest time 0:01", record.GetComponent<Text>()!.Value);

        // With rooms' bests stored, their sum stands beside it.
        PlayerPrefsManager.SetBestRoomSeconds(1, 61);
        PlayerPrefsManager.SetBestRoomSeconds(2, 3);
        var again = game.Runtime.ActiveScene.CreateObject("Record again");
        again.AddComponent<Text>();
        again.AddComponent<AdventureRecordText>();
        game.Frames(1);
        // 61 and 3 seconds make 64, written as 1:04.
        Assert.EndsWith("\nBest time 0:01   Rooms' bests 1:04", again.GetComponent<Text>()!.Value);
    }
}
