/*
 * Plays through the real rooms to prove that their map data and the game code fit together. Game
 * installs the repository's content in a fresh runtime, and InRoom goes through the start scene
 * into a named room and returns its character. Tests then place the character near the thing under
 * test, run frames or press the on-screen controls, and check where it ends up and what
 * GameManager holds. The coordinates belong to the maps, so moving a ladder, slide or belt means
 * changing the numbers here.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Loading;

/// <summary>The game's own scenes, built from content/ and played headless through the frame loop.</summary>
public class GameScenesTests
{
    /// <summary>
    /// Reads the content folder of the source tree, so an edited map is tested as it stands there.
    /// Nothing is loaded until the caller asks for a scene and runs frames.
    /// </summary>
    private static (Runtime Runtime, HeadlessRunner Runner) Game()
    {
        var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var root = Path.Combine(RepositoryRoot(), "content");
        GameContent.Install(runtime, root);
        return (runtime, new HeadlessRunner(runtime));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the solution file, so the
    /// depth of the build output does not matter. Throws when the top is reached without finding
    /// it.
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
        runtime.ActiveScene.FindObject("Play")!.GetComponent<Button>()!.Click();
        runner.Run(1);
        // New Game is looked up after Play has been clicked and given a frame, the same order in
        // which a player reaches it.
        runtime.ActiveScene.FindObject("New Game")!.GetComponent<Button>()!.Click();
        runner.Run(3);

        Assert.Equal("Room1", runtime.ActiveScene.Name);
        var scene = runtime.ActiveScene;
        // Exactly one character must exist; a second one, for example carried over from another
        // scene, would fail here.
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
            // A room that fails to load sends the game back to the start screen, so the name check
            // tells which room broke, while the log check at the end catches errors in rooms that
            // did load.
            Assert.Equal(name, runtime.ActiveScene.Name);
        }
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
        Assert.Equal(0f, runtime.Time.TimeScale);
        // The panel has to hang under the room's own canvas, not at the root of the scene.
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
        // The character's position is at its feet, so standing one unit lower puts its body across
        // the exit.
        player.Transform.Position = exit.Transform.Position - new Vector3(0, 1, 0);
        Assert.True(runner.RunUntil(() => runtime.ActiveScene.Name == "Room2", 30));
        runner.Run(2);

        var arrival = runtime.ActiveScene.FindObject("Arrival from Room1")!;
        Assert.Equal(1, GameManager.Instance!.spawnId);
        // The distance is tested two frames after the change, and half a unit allows for the
        // character settling on the floor.
        Assert.True(Vector3.Distance(arrival.Transform.Position, runtime.ActiveScene.FindObject("Player")!.Transform.Position) < 0.5f);
    }

    /// <summary>
    /// The returned character belongs to this room. After a change of room it must be looked up
    /// again in the new scene.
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
    public void The_short_ladder_of_room_2_carries_the_character_up_through_its_ledge()
    {
        var (runtime, runner, player) = InRoom("Room2");
        var controls = runtime.ActiveScene.FindObject("Controls")!.GetComponent<Glyphwarden.Player.ButtonsManager>()!;
        player.Transform.Position = new Vector3(7.5f, -13f, 0);
        runner.Run(10);
        // Acts like a button held down: the climb goes on until CancelMoveUp. The 90 frames are
        // 1.5 s, enough to rise from y -13 past the ledge at -9.
        controls.MoveUp();
        runner.Run(90);
        controls.CancelMoveUp();
        // Stepping off sideways is what proves the climb: released at the ladder without a ledge
        // below, the character would not rest at y -9.
        controls.MoveLeft();
        runner.Run(15);
        controls.CancelMoveLeft();
        runner.Run(10);
        // Standing on the ledge (its top is y = -9), to the left of the ladder, with its scroll taken.
        Assert.InRange(player.Transform.Position.Y, -9.1f, -8.9f);
        Assert.True(player.Transform.Position.X < 6.5f, player.Transform.Position.ToString());
        Assert.Equal(4, GameManager.Instance!.Score);
    }

    [Fact]
    public void The_long_slide_of_room_4_holds_the_character_on_its_line_down_to_the_floor()
    {
        var (_, runner, player) = InRoom("Room4");
        player.Transform.Position = new Vector3(21.8f, -9.5f, 0);
        // Two seconds for the 6.5 units from y -9.5 down to the floor at -16.
        runner.Run(120);
        // Dropped at x 21.8 beside it, the character ends on the slide's line (22.5), not where it fell.
        Assert.InRange(player.Transform.Position.X, 22.3f, 22.6f);
        Assert.InRange(player.Transform.Position.Y, -16.1f, -15.9f);
    }

    [Fact]
    public void In_room_8_the_red_key_opens_the_red_door_on_the_way_to_the_exit()
    {
        var (runtime, runner, player) = InRoom("Room8");
        // Half a unit lower, so that the body and not the feet overlaps the key.
        player.Transform.Position = runtime.ActiveScene.FindObject("Key Red")!.Transform.Position - new Vector3(0, 0.5f, 0);
        runner.Run(20);
        Assert.Equal(["Key-Red"], GameManager.Instance!.itemsCollectedNames);

        var door = runtime.ActiveScene.FindObject("Door Red")!;
        // Starts to the left of the door, so that walking right has to pass through it before the
        // exit can be reached.
        player.Transform.Position = door.Transform.Position - new Vector3(1.5f, 0, 0);
        runner.Run(10);
        var controls = runtime.ActiveScene.FindObject("Controls")!.GetComponent<Glyphwarden.Player.ButtonsManager>()!;
        controls.MoveRight();
        // Arriving in Room9 within three seconds is the proof that the door opened; a closed one
        // would hold the character back until the limit.
        Assert.True(runner.RunUntil(() => runtime.ActiveScene.Name == "Room9", 180));
        Assert.Empty(GameManager.Instance!.itemsCollectedNames);
        // The manager outlives the room, so the opened door is still recorded under its unique key
        // after the change to Room9.
        Assert.Contains("8-door-red", GameManager.Instance.respawnItemsState.Keys);
    }

    [Theory]
    [InlineData(7.5f, 1)]
    [InlineData(17.5f, -1)]
    public void The_belts_of_room_5_carry_the_character_their_way(float x, int direction)
    {
        var (_, runner, player) = InRoom("Room5");
        player.Transform.Position = new Vector3(x, -13f, 0);
        // Lets the character settle on the belt first, so that the start position is taken while
        // it is being carried.
        runner.Run(20);
        var start = player.Transform.Position.X;
        runner.Run(40);
        // Multiplying by the direction makes movement the right way positive for both belts: going
        // from 17.5 to 16.5 with -1 gives 1, which passes.
        Assert.True((player.Transform.Position.X - start) * direction > 0.5f, $"from {start} to {player.Transform.Position.X}");
        Assert.InRange(player.Transform.Position.Y, -13.1f, -12.9f);
    }

    [Fact]
    public void Taking_both_ankhs_of_room_9_clears_its_ankh_floors()
    {
        var (runtime, runner, player) = InRoom("Room9");
        // Counting the four floors first keeps the final check from passing merely because the
        // room had none.
        Assert.Equal(4, runtime.ActiveScene.AllObjects().Count(o => o.Name == "Ankh Floor"));
        foreach (var ankh in new[] { "Ankh 1", "Ankh 2" })
        {
            player.Transform.Position = runtime.ActiveScene.FindObject(ankh)!.Transform.Position - new Vector3(0, 0.5f, 0);
            runner.Run(10);
        }
        // Gives the floors a few more frames to be removed after the second ankh is taken.
        runner.Run(3);
        Assert.DoesNotContain(runtime.ActiveScene.AllObjects(), o => o.Name == "Ankh Floor");
    }
}
