/*
 * Runs the game's own content in a headless runtime and checks what happens when the character
 * meets the things in its rooms. The constructor installs the content and loads the start scene; a
 * test then enters a room, places the character or presses its controls, runs frames, and reads
 * the outcome from GameManager and from the renderers and colliders. Score, collected items and
 * respawnItemsState outlast a room, while objects do not, so after a reload they are looked up
 * again by name. The darkness and skull tests build small scenes in code from the game's
 * templates.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Loading;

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
        runtime = new Runtime(new RuntimeOptions
        {
            Log = new Log { Capture = true, WriteToStandardError = false },
            Prefs = new MemoryPreferenceStore(),
        });
        // Install comes before LoadScene, which asks for a scene of the installed content by name.
        GameContent.Install(runtime, Path.Combine(RepositoryRoot(), "content"));
        runner = new HeadlessRunner(runtime);
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
    }

    public void Dispose() => runtime.Dispose();

    private static string RepositoryRoot()
    {
        // Tests run from a build output folder, so the search climbs until it meets the solution
        // file. Above the root Parent is null, and the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glyphwarden.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Glyphwarden.sln not found");
    }

    private static GameManager Adventure => GameManager.Instance!;

    private Scene Scene => runtime.ActiveScene;

    private GameObject Object(string name) => Scene.FindObject(name) ?? throw new InvalidOperationException($"No object '{name}' in {Scene.Name}.");

    /// <summary>
    /// Looked up on every use, so after a reload this is the new room's character. Code that needs
    /// the old one must keep it in a local first.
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
        // Contacts are noticed as frames run, so these let callers read the outcome straight after
        // the call.
        runner.Run(5);
    }

    /// <summary>
    /// A taken or beaten object still exists and can be found by name; it only has its renderer and
    /// collider off. Both must be off, and the object must have both components.
    /// </summary>
    private static bool Hidden(GameObject o) => !o.GetComponent<SpriteRenderer>()!.Enabled && !o.GetComponent<Collider>()!.Enabled;

    /// <summary>
    /// Call this once the character has died and before its room is replaced: the character found
    /// now must be the dead one, whose destruction marks the reload. The two further frames let the
    /// new room start.
    /// </summary>
    private void AwaitRoomReload()
    {
        var dead = Character;
        Assert.True(runner.RunUntil(() => dead.IsDestroyed, 200), "The room was not reloaded after the death.");
        runner.Run(2);
    }

    [Fact]
    public void A_scroll_of_room_1_raises_the_score_by_its_value_and_stays_gone_after_the_room_is_reloaded()
    {
        Enter("Room1");
        var scroll = Object("Scroll 1a");
        // Read from the placed scroll, so the test still holds if the room gives it another value.
        var value = scroll.GetComponent<Glyphwarden.Level.Scroll>()!.scoreValue;

        Touch("Scroll 1a");

        Assert.Equal(value, Adventure.Score);
        Assert.True(Hidden(scroll));
        Assert.Contains("1-scroll-a", Adventure.respawnItemsState.Keys);
        runtime.Scenes.ReloadActiveScene();
        runner.Run(3);
        // Looked up anew, because the local scroll belongs to the room that was replaced.
        Assert.True(Hidden(Object("Scroll 1a")));
        // The unchanged score shows that the reload neither loses the points nor counts the scroll
        // again.
        Assert.Equal(value, Adventure.Score);
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void The_ledge_of_the_first_scroll_in_room_1_is_one_running_jump_above_the_floor()
    {
        Enter("Room1");
        var controls = runtime.FindComponent<ButtonsManager>()!;
        Character.Transform.Position = new Vector3(24.5f, -12f, 0);
        runner.Run(10);

        // Run and jump start together from y -12, and right is held for the first 30 of 60 frames.
        // Three tiles up is y -9, the middle of the range checked below.
        controls.MoveRight();
        controls.JumpButtonDown();
        runner.Run(30);
        controls.CancelMoveRight();
        runner.Run(30);

        // On the ledge, three tiles above the floor, with its scroll taken.
        Assert.InRange(Character.Transform.Position.Y, -9.1f, -8.9f);
        Assert.True(Hidden(Object("Scroll 1a")));
    }

    [Fact]
    public void The_lower_floating_belt_of_room_5_is_one_jump_up_and_carries_the_character_to_its_scroll()
    {
        Enter("Room5");
        var controls = runtime.FindComponent<ButtonsManager>()!;
        Character.Transform.Position = new Vector3(25.5f, -13f, 0);
        runner.Run(10);

        // Only jump is pressed, so any way to the right from x 25.5 is the belt's doing. The climb
        // is three units, from y -13 to y -10.
        controls.JumpButtonDown();
        runner.Run(100);

        // Passed up through the belt from below, then carried right along its top to Scroll 5a.
        Assert.InRange(Character.Transform.Position.Y, -10.1f, -9.9f);
        Assert.True(Character.Transform.Position.X > 27f, Character.Transform.Position.ToString());
        Assert.True(Hidden(Object("Scroll 5a")));
    }

    [Fact]
    public void The_sword_of_room_9_beats_the_scarab_that_patrols_the_trench_of_room_10_for_good()
    {
        Enter("Room9");
        Touch("Sword");
        Assert.Equal(["Sword"], Adventure.itemsCollectedNames);

        // Waiting on the trench floor ahead of the scarab (left of the hole down to Room30), the character is met by it on its patrol.
        Enter("Room10");
        Character.Transform.Position = new Vector3(15f, -15f, 0);
        var scarab = Object("Scarab");
        // The character stands still and the patrol has to reach it, so this waits for the event,
        // up to 600 frames, instead of running a fixed number.
        Assert.True(runner.RunUntil(() => Hidden(scarab), 60 * 10), "The scarab never reached the character.");
        runner.Run(5);

        Assert.False(Character.isPlayerDead);
        // Beating the scarab uses up the sword, while the scarab's key below is what must survive
        // the reload.
        Assert.Empty(Adventure.itemsCollectedNames);
        Assert.Contains("10-scarab", Adventure.respawnItemsState.Keys);
        runtime.Scenes.ReloadActiveScene();
        runner.Run(3);
        Assert.True(Hidden(Object("Scarab")));
    }

    [Fact]
    public void Without_a_sword_the_scarab_kills_and_is_back_in_the_reloaded_room()
    {
        Enter("Room10");
        Character.Transform.Position = new Vector3(15f, -15f, 0);
        Assert.True(runner.RunUntil(() => Character.isPlayerDead, 60 * 10), "The scarab never reached the character.");

        AwaitRoomReload();
        // The counterpart of the sword test: with no key recorded for the scarab, the reload
        // brings it back.
        Assert.False(Hidden(Object("Scarab")));
        Assert.DoesNotContain("10-scarab", Adventure.respawnItemsState.Keys);
    }

    [Fact]
    public void A_flame_of_room_11_kills_the_character_and_the_room_starts_again_as_it_was()
    {
        Enter("Room11");
        Touch("Scroll 11a");
        // Taken after the scroll and before the flame, so the later comparison shows that dying
        // costs no points and that the scroll is not scored twice.
        var score = Adventure.Score;

        Touch("Flame 1");
        Assert.True(Character.isPlayerDead);

        AwaitRoomReload();
        Assert.False(Character.isPlayerDead);
        Assert.Equal(score, Adventure.Score);
        Assert.False(Hidden(Object("Flame 1")));
        Assert.True(Hidden(Object("Scroll 11a")));
    }

    [Fact]
    public void A_dark_room_is_dark_until_the_torch_is_carried_into_it()
    {
        // Level 1 has no dark room: two small rooms built from the game's own templates.
        Template Prefab(string name) => runtime.Resources.Load<Template>("Prefabs/" + name)!;
        // The floor's top is at -5.5 + 0.5 = -5, where the character's feet are put. The item
        // takes its template's name so that Object and FindObject can find it.
        void Build(Scene s, string item, Vector3 at)
        {
            var player = s.Add(Prefab("Player").Build());
            player.Transform.Position = new Vector3(2, -5, 0);
            AddFloor(s, new Vector3(10, -5.5f, 0), new Vector2(20, 1));
            var o = s.Add(Prefab(item).Build());
            o.Name = item;
            o.Transform.Position = at;
        }
        // This first visit, without the torch, proves that the room does have its Darkness;
        // otherwise its absence at the end would prove nothing.
        runner.LoadScene("Room91", s => Build(s, "Darkness", new Vector3(2, -5, 0)));
        runner.Run(2);
        Assert.NotNull(Scene.FindObject("Darkness"));

        runner.LoadScene("Room90", s => Build(s, "Torch", new Vector3(8, -4.5f, 0)));
        runner.Run(2);
        Touch("Torch");
        Assert.Equal(["Torch"], Adventure.itemsCollectedNames);
        // Loaded by name alone, this is the Room91 built above, entered again with the torch
        // carried.
        runtime.Scenes.LoadScene("Room91");
        runner.Run(3);

        Assert.Null(Scene.FindObject("Darkness"));
    }

    [Fact]
    public void The_two_chains_of_room_11_open_out_of_step_and_kill_only_while_shown()
    {
        Enter("Room11");
        List<Collider> Links(string chain) => Enumerable.Range(1, 3).Select(i => Object($"{chain} {i}").GetComponent<Collider>()!).ToList();
        var near = Links("Chain A");
        var far = Links("Chain B");
        Assert.All(near.Concat(far), c => Assert.True(c.Enabled));

        // The links of a chain go in step; the far chain shows for a shorter time and hides for longer.
        var nearChain = Object("Chain A 1").GetComponent<Glyphwarden.Level.Chain>()!;
        var farChain = Object("Chain B 1").GetComponent<Glyphwarden.Level.Chain>()!;
        Assert.True(farChain.displayTime < nearChain.displayTime && farChain.hideTime > nearChain.hideTime);
        // Both chains start shown. With display times of, say, 1 and 1.5 seconds, the checks fall
        // at about 1.1 seconds, when only the far chain is hidden, and at 1.6, when the near one
        // is too. The two times must differ by more than the 0.1 second margin, or the near chain
        // would be hidden at the first check.
        runner.RunSeconds(farChain.displayTime + 0.1f);
        Assert.All(far, c => Assert.False(c.Enabled));
        Assert.All(near, c => Assert.True(c.Enabled));
        runner.RunSeconds(nearChain.displayTime - farChain.displayTime);
        Assert.All(near, c => Assert.False(c.Enabled));

        Character.Transform.Position = Object("Chain A 3").Transform.Position - new Vector3(0, 0.5f, 0);
        runner.Run(5);
        Assert.False(Character.isPlayerDead);

        // The character has not moved since it stood unharmed in the hidden link, so the kill must
        // come from a collider that is switched on around it, not from one it walks into.
        Assert.True(runner.RunUntil(() => near[0].Enabled, 60 * 3));
        runner.Run(3);
        Assert.True(Character.isPlayerDead);
    }

    /// <summary>
    /// The size is the full extent, so the top lies at centre.Y + size.Y / 2. The same helper makes
    /// the skulls' walls.
    /// </summary>
    private static void AddFloor(Scene s, Vector3 centre, Vector2 size)
    {
        var block = s.CreateObject("Block");
        block.Layer = GameLayers.Ground;
        block.Transform.Position = centre;
        block.AddComponent(new BoxCollider { Size = size });
    }

    [Fact]
    public void The_skulls_keep_going_between_their_walls()
    {
        // Skulls are level 2's; built here from the game's template between two blocks on a floor.
        Template skull = runtime.Resources.Load<Template>("Prefabs/Skull")!;
        GameObject Room(string name, Glyphwarden.Level.SkullType type, Vector2 moving, Vector3 at) =>
            runner.LoadScene(name, s =>
            {
                // The floor's top is at y -11 and the inner faces of the blocks are at x 5 and x
                // 17. A skull reaching half a unit from its centre rests at y -10.5 and turns near
                // x 5.5 and x 16.5, the middles of the ranges checked below.
                AddFloor(s, new Vector3(11, -11.5f, 0), new Vector2(20, 1));
                AddFloor(s, new Vector3(4.5f, -9.5f, 0), new Vector2(1, 3));
                AddFloor(s, new Vector3(17.5f, -9.5f, 0), new Vector2(1, 3));
                var o = s.Add(skull.Build());
                o.Name = "Skull";
                o.Transform.Position = at;
                var component = o.GetComponent<Glyphwarden.Level.Skull>()!;
                // Set while the scene is being built, so that they are in place before the test
                // runs a frame.
                component.skullType = type;
                component.initialMoving = moving;
            }).FindObject("Skull")!;

        var rolling = Room("Room90", Glyphwarden.Level.SkullType.Rolling, new Vector2(-3, 0), new Vector3(10, -10.5f, 0));
        var xs = new List<float>();
        // At 60 frames a second this is 12 seconds; at speed 3 the skull covers 36 units, more
        // than three times the 11 between its turning points, so it meets both walls.
        for (var i = 0; i < 60 * 12; i++)
        {
            runner.Run(1);
            xs.Add(rolling.Transform.Position.X);
        }
        // Back and forth between the two blocks, at its full speed still.
        Assert.InRange(xs.Min(), 5f, 6f);
        Assert.InRange(xs.Max(), 16f, 17f);
        Assert.InRange(MathF.Abs(rolling.GetComponent<Rigidbody>()!.Velocity.X), 2.9f, 3.1f);
        Assert.InRange(rolling.Transform.Position.Y, -10.6f, -10.4f);

        var jumping = Room("Room91", Glyphwarden.Level.SkullType.Jumping, Vector2.Zero, new Vector3(10, -7, 0));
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
        // Skipping 540 of the 720 heights leaves the last three seconds. A bounce that lost a
        // little height each time would by then fall short of y -7.3.
        Assert.True(heights.Skip(60 * 9).Max() > start.Y - 0.3f, $"The last bounces reach {heights.Skip(60 * 9).Max()} only.");
    }
}
