/*
 * Plays the real game content without a window to check that its scenes load and its rooms work.
 * Game creates a runtime, installs the content directory found through RepositoryRoot and pairs it
 * with a runner. Every test goes through the start scene before any room, and InRoom wraps that
 * route and returns the character. Tests then move the character by setting its position or
 * through the on-screen controls, let the runner go on for a while, and check positions, scene
 * names and GameManager's state.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Content;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Content;

/// <summary>The game's own scenes, built from content/ and played headless through the frame loop.</summary>
public class GameScenesTests
{
    /// <summary>
    /// The log is captured so that tests can assert on its errors after a run.
    /// </summary>
    private static (Runtime Runtime, HeadlessRunner Runner) Game()
    {
        var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var root = Path.Combine(RepositoryRoot(), "content");
        GameContent.Install(runtime, root);
        return (runtime, new HeadlessRunner(runtime));
    }

    /// <summary>
    /// Climbs from the test binaries' directory to the first parent holding the solution file, so
    /// it does not depend on the working directory. It throws once the drive's root has been
    /// passed.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glyphwarden.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Glyphwarden.sln not found");
    }

    [Fact]
    public void New_game_on_the_start_screen_enters_room_1_with_its_character_and_interface()
    {
        var (runtime, runner) = Game();
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(3);
        // Calls the button directly instead of sending a pointer press. New Game is looked up only
        // after a run has let this click take effect.
        runtime.ActiveScene.FindObject("Play")!.GetComponent<Button>()!.Click();
        runner.Run(1);
        runtime.ActiveScene.FindObject("New Game")!.GetComponent<Button>()!.Click();
        runner.Run(3);

        Assert.Equal("Room1", runtime.ActiveScene.Name);
        var scene = runtime.ActiveScene;
        // Fails on a second character as well as on a missing one.
        Assert.Single(scene.AllObjects(), o => o.GetComponent<Glyphwarden.Player.Player>() != null);
        Assert.NotNull(scene.FindObject("Canvas"));
        Assert.NotNull(scene.FindObject("Pause Button")!.GetComponent<Button>());
        Assert.Equal(["Left", "Right", "Up", "Down", "Jump"], scene.FindObject("Controls")!.Children.Select(c => c.Name));
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void Every_scene_of_the_list_loads_without_an_error()
    {
        var (runtime, runner) = Game();
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        foreach (var name in runtime.Scenes.SceneNames)
        {
            runtime.Scenes.LoadScene(name);
            runner.Run(30);
            Assert.Equal(name, runtime.ActiveScene.Name);
        }
        // One log collects across all the loads, so this single check covers every scene, the
        // start screen included.
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void The_pause_button_opens_the_pause_panel_from_its_template()
    {
        var (runtime, runner) = Game();
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        runtime.Scenes.LoadScene("Room1");
        runner.Run(3);
        runtime.ActiveScene.FindObject("Pause Button")!.GetComponent<Button>()!.Click();
        runner.Run(1);
        // Opening the panel must also stop game time.
        Assert.Equal(0f, runtime.Time.TimeScale);
        Assert.Equal("Canvas", runtime.ActiveScene.FindObject("Pause Panel")!.Parent!.Name);
    }

    [Fact]
    public void Walking_into_the_exit_of_room_1_arrives_in_room_2_at_its_entry_from_room_1()
    {
        var (runtime, runner) = Game();
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        runtime.Scenes.LoadScene("Room1");
        runner.Run(3);
        var exit = runtime.ActiveScene.FindObject("Exit to Room2")!;
        var player = runtime.ActiveScene.FindObject("Player")!;
        // World y grows upwards here, so this sets the character one unit below the exit's
        // position, and the run that follows has to trigger the exit.
        player.Transform.Position = exit.Transform.Position - new Vector3(0, 1, 0);
        // RunUntil returns false when the limit passes first, which fails the test instead of
        // hanging it.
        Assert.True(runner.RunUntil(() => runtime.ActiveScene.Name == "Room2", 30));
        runner.Run(2);

        var arrival = runtime.ActiveScene.FindObject("Arrival from Room1")!;
        // The spawn id tells Room2 which entry to use, here the one belonging to Room1.
        Assert.Equal(1, GameManager.Instance!.spawnId);
        Assert.True(Vector3.Distance(arrival.Transform.Position, runtime.ActiveScene.FindObject("Player")!.Transform.Position) < 0.5f);
    }

    /// <summary>
    /// The character is looked up after the room has loaded, so the reference belongs to that room
    /// and should not be used once another scene replaces it.
    /// </summary>
    private static (Runtime Runtime, HeadlessRunner Runner, GameObject Player) InRoom(string room)
    {
        var (runtime, runner) = Game();
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        runtime.Scenes.LoadScene(room);
        runner.Run(3);
        return (runtime, runner, runtime.ActiveScene.FindObject("Player")!);
    }

    [Fact]
    public void The_first_ladder_of_room_1_carries_the_character_up_to_the_upper_floor()
    {
        var (runtime, runner, player) = InRoom("Room1");
        var controls = runtime.ActiveScene.FindObject("Controls")!.GetComponent<Glyphwarden.Player.ButtonsManager>()!;
        player.Transform.Position = new Vector3(4.5f, -14f, 0);
        runner.Run(10);
        // A control stays held until its Cancel call, so the character climbs for the whole run,
        // from y -14 towards the floor at -4.
        controls.MoveUp();
        runner.Run(120);
        controls.CancelMoveUp();
        // Steps off the ladder at x 4.5 to the right, so that it ends up standing on the floor and
        // not hanging at the top.
        controls.MoveRight();
        runner.Run(60);
        controls.CancelMoveRight();
        runner.Run(10);
        // Standing on the upper floor (its top is y = -4), to the right of the ladder.
        Assert.InRange(player.Transform.Position.Y, -4.1f, -3.9f);
        Assert.True(player.Transform.Position.X > 6f, player.Transform.Position.ToString());
    }

    [Fact]
    public void The_slide_of_room_2_holds_the_character_on_its_line_down_to_the_floor()
    {
        var (_, runner, player) = InRoom("Room2");
        player.Transform.Position = new Vector3(6.2f, -3.5f, 0);
        runner.Run(120);
        // Dropped at x 6.2 beside it, the character ends on the slide's line (6.5), not where it fell.
        Assert.InRange(player.Transform.Position.X, 6.3f, 6.6f);
        // The floor is at y -11; the tolerance of 0.1 shows it came all the way down.
        Assert.InRange(player.Transform.Position.Y, -11.1f, -10.9f);
    }

    [Fact]
    public void In_room_1_the_white_key_opens_the_white_door_on_the_way_to_the_exit()
    {
        var (runtime, runner, player) = InRoom("Room1");
        // Half a unit below the key's position, close enough for the run to collect it.
        player.Transform.Position = runtime.ActiveScene.FindObject("Key White")!.Transform.Position - new Vector3(0, 0.5f, 0);
        runner.Run(20);
        // Compares the whole list, so picking up anything else would fail too. The item's name has
        // a hyphen where the scene object's has a space.
        Assert.Equal(["Key-White"], GameManager.Instance!.itemsCollectedNames);

        var door = runtime.ActiveScene.FindObject("Door White")!;
        player.Transform.Position = door.Transform.Position - new Vector3(1.5f, 0, 0);
        runner.Run(10);
        var controls = runtime.ActiveScene.FindObject("Controls")!.GetComponent<Glyphwarden.Player.ButtonsManager>()!;
        // Never released: the same walk has to open the door, pass through it and reach the exit
        // beyond.
        controls.MoveRight();
        Assert.True(runner.RunUntil(() => runtime.ActiveScene.Name == "Room2", 180));
        // Opening the door used up the key, and the door itself is recorded under its own name in
        // the respawn state.
        Assert.Empty(GameManager.Instance!.itemsCollectedNames);
        Assert.Contains("1-door-white", GameManager.Instance.respawnItemsState.Keys);
    }

    /// <summary>
    /// Each case gives a place above one belt and the sign of its travel: 1 for right, -1 for left.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 1)]
    [InlineData(23.5f, -1)]
    public void The_belts_of_room_2_carry_the_character_their_way(float x, int direction)
    {
        var (_, runner, player) = InRoom("Room2");
        player.Transform.Position = new Vector3(x, -7f, 0);
        // Lets the character drop from y -7 onto the belt at -8 before the starting x is read, so
        // the fall is not measured.
        runner.Run(20);
        var start = player.Transform.Position.X;
        runner.Run(40);
        // Multiplying by the direction makes travel the right way positive: from 23.5 to 22.9 is
        // -0.6 * -1 = 0.6, which passes. No control is pressed, so the belt alone moves the
        // character.
        Assert.True((player.Transform.Position.X - start) * direction > 0.5f, $"from {start} to {player.Transform.Position.X}");
        Assert.InRange(player.Transform.Position.Y, -8.1f, -7.9f);
    }

    [Fact]
    public void Taking_both_ankhs_of_room_3_clears_its_ankh_floors()
    {
        var (runtime, runner, player) = InRoom("Room3");
        // Counting the eight floors first keeps the final check from passing merely because none
        // were there.
        Assert.Equal(8, runtime.ActiveScene.AllObjects().Count(o => o.Name == "AnkhFloor"));
        foreach (var ankh in new[] { "Ankh 1", "Ankh 2" })
        {
            // Each ankh gets its own run, since the character must touch one before being moved to
            // the next.
            player.Transform.Position = runtime.ActiveScene.FindObject(ankh)!.Transform.Position - new Vector3(0, 0.5f, 0);
            runner.Run(10);
        }
        runner.Run(3);
        Assert.DoesNotContain(runtime.ActiveScene.AllObjects(), o => o.Name == "AnkhFloor");
    }
}
