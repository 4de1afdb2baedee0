/*
 * Loads the shipped rooms into a headless runtime and checks that the scrolls, keys, hazards and
 * exits placed in them work when the character meets them. The constructor installs the content
 * and loads the start scene first, because the tests read the adventure state through a static
 * instance. A test then enters a room, places the character or works the touch controls, lets
 * frames run, and reads score, carried items, respawn state and colliders. Contacts and scene
 * loads are handled while frames run, so assertions about them need frames in between. A reload
 * builds new objects, and references taken earlier still point at the old ones.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Content;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Content;

using Glyphwarden.Player;

/// <summary>
/// The pickups and hazards placed in the game's rooms, played headless through the real frame loop
/// and real contacts: the rooms must carry them so that they work.
/// </summary>
public sealed class RoomObjectsTests : IDisposable
{
    private readonly Runtime runtime;
    private readonly HeadlessRunner runner;

    public RoomObjectsTests()
    {
        // A new in-memory store gives every test an empty save, so no score or item carries over
        // from another test or from the machine.
        runtime = new Runtime(new RuntimeOptions
        {
            Log = new Log { Capture = true, WriteToStandardError = false },
            Prefs = new MemoryPreferenceStore(),
        });
        GameContent.Install(runtime, Path.Combine(RepositoryRoot(), "content"));
        runner = new HeadlessRunner(runtime);
        runtime.Scenes.LoadScene(GameContent.StartScene);
        // Two frames let the requested load happen and the start scene's objects start; the
        // adventure state has to exist before a test enters a room.
        runner.Run(2);
    }

    public void Dispose() => runtime.Dispose();

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries towards the drive root until a folder holds
        // the solution file. The parent of the root is null, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glyphwarden.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Glyphwarden.sln not found");
    }

    private static GameManager Adventure => GameManager.Instance!;

    private Scene Scene => runtime.ActiveScene;

    /// <summary>
    /// Throws with the room's name when the object is missing, so a renamed object fails clearly.
    /// Tests that expect an absence call Scene.FindObject instead, which gives null.
    /// </summary>
    private GameObject Object(string name) => Scene.FindObject(name) ?? throw new InvalidOperationException($"No object '{name}' in {Scene.Name}.");

    /// <summary>
    /// Looked up anew on each use, because a reloaded room has a new character. Keep the value in a
    /// local to follow one particular instance.
    /// </summary>
    private Player Character => runtime.FindComponent<Player>()!;

    private void Enter(string room)
    {
        runtime.Scenes.LoadScene(room);
        runner.Run(3);
    }

    /// <summary>Stands the character with its feet half a unit below the object, so that they overlap.</summary>
    private void Touch(string name)
    {
        Character.Transform.Position = Object(name).Transform.Position - new Vector3(0, 0.5f, 0);
        runner.Run(5);
    }

    /// <summary>
    /// A collected or beaten object stays in the scene with its picture and collider both switched
    /// off; if either is still on, it does not count as hidden.
    /// </summary>
    private static bool Hidden(GameObject o) => !o.GetComponent<SpriteRenderer>()!.Enabled && !o.GetComponent<Collider>()!.Enabled;

    private void AwaitRoomReload()
    {
        // The instance is captured before the wait. Reading Character inside the condition would
        // find the new character after the reload, and the condition would never see the old one
        // destroyed.
        var dead = Character;
        Assert.True(runner.RunUntil(() => dead.IsDestroyed, 200), "The room was not reloaded after the death.");
        runner.Run(2);
    }

    [Fact]
    public void A_scroll_of_room_1_raises_the_score_by_its_value_and_stays_gone_after_the_room_is_reloaded()
    {
        Enter("Room1");
        var scroll = Object("Scroll A");
        // The expected score is read from the placed scroll, so changing its value in the content
        // does not break the test.
        var value = scroll.GetComponent<Glyphwarden.Level.Scroll>()!.scoreValue;

        Touch("Scroll A");

        Assert.Equal(value, Adventure.Score);
        Assert.True(Hidden(scroll));
        Assert.Contains("1-scroll-a", Adventure.respawnItemsState.Keys);
        runtime.Scenes.ReloadActiveScene();
        runner.Run(3);
        // The scroll is looked up again because the local still refers to the object from before
        // the reload. The unchanged score below shows that the reload did not count it a second
        // time.
        Assert.True(Hidden(Object("Scroll A")));
        Assert.Equal(value, Adventure.Score);
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void The_ledge_of_the_white_key_in_room_1_is_one_jump_above_the_floor_below_it()
    {
        Enter("Room1");
        var controls = runtime.FindComponent<ButtonsManager>()!;
        Character.Transform.Position = new Vector3(16.5f, -10f, 0);
        // Ten frames let the character settle on the floor, since the jump has to start from the
        // ground.
        runner.Run(10);

        controls.MoveLeft();
        controls.JumpButtonDown();
        // Left is held for 34 frames of the jump and then released, and 30 more frames let the
        // character land. These counts are tuned to the jump's speed and the room's layout, so a
        // change to either may need new ones.
        runner.Run(34);
        controls.CancelMoveLeft();
        runner.Run(30);

        // The character was put at y = -10 and must end within 0.1 of -7, so it stands on the
        // ledge about three units up. Passing through that height would not be enough, as the
        // landing frames have run by now.
        Assert.InRange(Character.Transform.Position.Y, -7.1f, -6.9f);
        Assert.Equal(["Key-White"], Adventure.itemsCollectedNames);
    }

    [Fact]
    public void The_green_key_of_room_2_is_one_running_jump_from_the_right_moving_floor()
    {
        Enter("Room2");
        var controls = runtime.FindComponent<ButtonsManager>()!;
        Character.Transform.Position = new Vector3(12f, -8f, 0);
        runner.Run(10);

        controls.MoveRight();
        controls.JumpButtonDown();
        // Right stays held for all 100 frames, which makes this a running jump. Only the pickup is
        // checked, not where the character lands.
        runner.Run(100);

        Assert.Equal(["Key-Green"], Adventure.itemsCollectedNames);
    }

    [Fact]
    public void The_sword_of_room_2_beats_the_scarab_that_patrols_its_floor_for_good()
    {
        Enter("Room2");
        Touch("Sword");
        Assert.Equal(["Sword"], Adventure.itemsCollectedNames);

        // Waiting on the floor ahead of the scarab, the character is met by it on its patrol.
        Character.Transform.Position = new Vector3(20f, -11f, 0);
        // Taken before the fight and kept, so that the wait watches this one scarab; 60 * 10
        // frames are ten seconds of play.
        var scarab = Object("Scarab");
        Assert.True(runner.RunUntil(() => Hidden(scarab), 60 * 10), "The scarab never reached the character.");
        runner.Run(5);

        Assert.False(Character.isPlayerDead);
        // Beating the scarab uses up the sword, and the identifier recorded below is what keeps
        // the scarab hidden after the reload.
        Assert.Empty(Adventure.itemsCollectedNames);
        Assert.Contains("2-scarab", Adventure.respawnItemsState.Keys);
        runtime.Scenes.ReloadActiveScene();
        runner.Run(3);
        Assert.True(Hidden(Object("Scarab")));
    }

    [Fact]
    public void Without_a_sword_the_scarab_kills_and_is_back_in_the_reloaded_room()
    {
        Enter("Room2");
        Character.Transform.Position = new Vector3(20f, -11f, 0);
        var scarab = Object("Scarab");
        Assert.True(runner.RunUntil(() => Character.isPlayerDead, 60 * 10), "The scarab never reached the character.");

        AwaitRoomReload();
        Assert.False(Hidden(Object("Scarab")));
        // A death records nothing for the scarab, so the reloaded room shows it again.
        Assert.DoesNotContain("2-scarab", Adventure.respawnItemsState.Keys);
    }

    [Fact]
    public void A_flame_of_room_1_kills_the_character_and_the_room_starts_again_as_it_was()
    {
        Enter("Room1");
        Touch("Scroll A");
        // Read after the scroll is taken, so the comparison after the death covers points really
        // earned in this room.
        var score = Adventure.Score;

        Touch("Flame 1");
        Assert.True(Character.isPlayerDead);

        AwaitRoomReload();
        Assert.False(Character.isPlayerDead);
        Assert.Equal(score, Adventure.Score);
        Assert.False(Hidden(Object("Flame 1")));
        // The death puts the flame and the character back but not the scroll, whose collected
        // state outlives the reload.
        Assert.True(Hidden(Object("Scroll A")));
    }

    [Fact]
    public void Room_5_is_dark_until_the_torch_of_room_4_is_carried_into_it()
    {
        Enter("Room5");
        // Entering without the torch first proves that the room does carry the darkness; otherwise
        // the null check at the end could pass because of a misspelt name.
        Assert.NotNull(Scene.FindObject("Darkness"));

        Enter("Room4");
        Touch("Torch");
        Assert.Equal(["Torch"], Adventure.itemsCollectedNames);
        // Through the green door (opened by a green key) to the exit on the right.
        Adventure.itemsCollectedNames.Add("Key-Green");
        Character.Transform.Position = new Vector3(19f, -11f, 0);
        runtime.FindComponent<ButtonsManager>()!.MoveRight();
        // Room 5 has to be reached through the exit itself, within 300 frames or five seconds, so
        // the door and the teleport are tested along with the torch.
        Assert.True(runner.RunUntil(() => Scene.Name == "Room5", 60 * 5), "The character did not reach room 5.");
        runner.Run(2);

        Assert.Null(Scene.FindObject("Darkness"));
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void The_two_chains_of_room_3_open_out_of_step_and_kill_only_while_shown()
    {
        Enter("Room3");
        // Gives the colliders of three consecutive links: Links(1) takes Chain 1 to 3 and Links(4)
        // takes Chain 4 to 6.
        List<Collider> Links(int first) => Enumerable.Range(first, 3).Select(i => Object($"Chain {i}").GetComponent<Collider>()!).ToList();
        var near = Links(1);
        var far = Links(4);
        Assert.All(near.Concat(far), c => Assert.True(c.Enabled));

        // The links of a chain go in step; the far chain starts its cycle a second late.
        var display = Object("Chain 1").GetComponent<Glyphwarden.Level.Chain>()!.displayTime;
        // At 0.1 seconds past the display time the near chain has just gone, while the far one, a
        // second behind, is still shown. One second later the far chain has gone too.
        runner.RunSeconds(display + 0.1f);
        Assert.All(near, c => Assert.False(c.Enabled));
        Assert.All(far, c => Assert.True(c.Enabled));
        runner.RunSeconds(1f);
        Assert.All(far, c => Assert.False(c.Enabled));

        // Chain 3 belongs to the near chain, which is hidden now, so standing on it must do no
        // harm. The character is not moved again, and the same spot kills once the links are back.
        Character.Transform.Position = Object("Chain 3").Transform.Position - new Vector3(0, 0.5f, 0);
        runner.Run(5);
        Assert.False(Character.isPlayerDead);

        Assert.True(runner.RunUntil(() => near[0].Enabled, 60 * 3));
        runner.Run(3);
        Assert.True(Character.isPlayerDead);
    }

    [Fact]
    public void The_skulls_keep_going_between_their_walls()
    {
        Enter("Room4");
        var rolling = Object("Rolling Skull");
        var xs = new List<float>();
        // Samples the position on each of 720 frames, twelve seconds, so that the lowest and
        // highest values show both turning points.
        for (var i = 0; i < 60 * 12; i++)
        {
            runner.Run(1);
            xs.Add(rolling.Transform.Position.X);
        }
        // Back and forth between the two blocks, at its full speed still.
        Assert.InRange(xs.Min(), 5f, 6f);
        Assert.InRange(xs.Max(), 16f, 17f);
        // The absolute value is taken because the skull may be rolling either way when the
        // sampling stops.
        Assert.InRange(MathF.Abs(rolling.GetComponent<Rigidbody>()!.Velocity.X), 2.9f, 3.1f);
        Assert.InRange(rolling.Transform.Position.Y, -10.6f, -10.4f);

        Enter("Room5");
        var jumping = Object("Jumping Skull");
        var start = jumping.Transform.Position;
        var heights = new List<float>();
        for (var i = 0; i < 60 * 12; i++)
        {
            runner.Run(1);
            heights.Add(jumping.Transform.Position.Y);
        }
        // It bounces on the spot, and in its last bounces still rises to where it started.
        Assert.Equal(start.X, jumping.Transform.Position.X, 2);
        Assert.InRange(heights.Min(), -10.6f, -10.4f);
        // Skipping 540 samples leaves the last three seconds. A skull that lost height with each
        // bounce would fall more than 0.3 short of its start by then.
        Assert.True(heights.Skip(60 * 9).Max() > start.Y - 0.3f, $"The last bounces reach {heights.Skip(60 * 9).Max()} only.");
    }
}
