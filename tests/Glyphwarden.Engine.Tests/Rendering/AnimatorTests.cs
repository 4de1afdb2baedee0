/*
 * Drives an Animator through whole engine frames and checks which state it is in and which picture
 * its SpriteRenderer shows. Character supplies a small state machine, and Rig puts it on one
 * object in a headless runtime whose log is captured. A test sets parameters or plays a state,
 * lets frames of 1/60 s pass, then reads CurrentState and the picture's name, where the digit is
 * the frame index. Two tests stand apart from Rig: one plays a state from a start callback, the
 * other checks sprite flipping without running a frame.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// The index goes into the name, so an assertion on "run2" checks both the clip and the frame
    /// reached.
    /// </summary>
    private static List<Picture> Strip(string name, int n) =>
        Enumerable.Range(0, n).Select(i => new Picture($"images/{name}.png", i * 32, 0, 32, 48) { Name = $"{name}{i}" }).ToList();

    /// <summary>The character's controller: stand, run and climb, by "Running" and "Climbing".</summary>
    private static AnimatorController Character() => new(
        "Player",
        [
            new AnimationState("Stand", new AnimationClip("stand", Strip("stand", 1), 1f, loop: false)),
            new AnimationState("Run", new AnimationClip("run", Strip("run", 6), 10f)),
            new AnimationState("Climb", new AnimationClip("climb", Strip("climb", 4), 10f)),
            new AnimationState("Hurt", new AnimationClip("hurt", Strip("hurt", 2), 10f, loop: false)),
        ],
        [
            new AnimationTransition(null, "Climb", [("Climbing", true)]),
            new AnimationTransition("Climb", "Stand", [("Climbing", false)]),
            new AnimationTransition("Stand", "Run", [("Running", true)]),
            new AnimationTransition("Run", "Stand", [("Running", false)]),
            new AnimationTransition("Hurt", "Stand", []),
        ],
        ["Running", "Climbing"]);

    /// <summary>
    /// Owns the runtime and disposes it with itself, so a test needs only one using.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(AnimatorController? controller)
        {
            // Captured errors let tests compare the exact messages, and keeping them off standard
            // error leaves the test output quiet.
            Log = new Log { Capture = true, WriteToStandardError = false };
            Runtime = new Runtime(new RuntimeOptions { Log = Log });
            Runner = new HeadlessRunner(Runtime);
            // The build callback has run by the time LoadScene returns, which is what fills Sprite
            // and Animator before a test reads them.
            Runner.LoadScene("Room", scene =>
            {
                var obj = scene.CreateObject("Player");
                Sprite = obj.AddComponent<SpriteRenderer>();
                Animator = obj.AddComponent<Animator>();
                Animator.Controller = controller;
            });
        }

        public Log Log { get; }
        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }
        public SpriteRenderer Sprite { get; private set; } = null!;
        public Animator Animator { get; private set; } = null!;

        /// <summary>Runs frames of 1/60 s until a total of <paramref name="seconds"/>.</summary>
        public void Play(double seconds) => Runner.Run((int)Math.Round(seconds * 60));

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void It_enters_the_first_state_and_advances_its_clip_in_game_time()
    {
        using var rig = new Rig(Character());
        // No step follows the load, so the first state and its picture must already be in place
        // when the scene has loaded.
        Assert.Equal("Stand", rig.Animator.CurrentState);
        Assert.Equal("stand0", rig.Sprite.Picture?.Name);

        rig.Animator.SetBool("Running", true);
        rig.Runner.Step();
        // The frame that makes the transition shows the new clip from its start, so the times
        // below count from here.
        Assert.Equal(("Run", "run0"), (rig.Animator.CurrentState, rig.Sprite.Picture?.Name));
        rig.Play(0.25);
        // 0.25 s is 15 frames, and at 10 pictures a second that falls in the third picture, run2.
        Assert.Equal("run2", rig.Sprite.Picture?.Name);
        rig.Play(0.5);
        // The clip time is now 0.75 s. Run has six pictures and loops after 0.6 s, which leaves
        // 0.15 s and so run1.
        Assert.Equal("run1", rig.Sprite.Picture?.Name);
    }

    [Fact]
    public void Speed_zero_and_a_paused_game_stand_still_and_speed_scales_playback()
    {
        using var rig = new Rig(Character());
        rig.Animator.SetBool("Climbing", true);
        rig.Runner.Step();
        Assert.Equal("Climb", rig.Animator.CurrentState);

        rig.Animator.Speed = 0;
        rig.Play(1);
        // Speed 0 freezes the clip time at its start although 60 frames go by.
        Assert.Equal("climb0", rig.Sprite.Picture?.Name);

        rig.Animator.Speed = 2;
        rig.Play(0.1);
        // 0.1 s at double speed moves the clip by 0.2 s, the start of the third picture.
        Assert.Equal("climb2", rig.Sprite.Picture?.Name);

        rig.Runtime.Time.TimeScale = 0;
        rig.Play(1);
        // TimeScale 0 stops game time, so the picture holds even though Speed is still 2.
        Assert.Equal("climb2", rig.Sprite.Picture?.Name);
    }

    [Fact]
    public void Transitions_follow_the_bool_parameters_in_their_declared_order()
    {
        using var rig = new Rig(Character());
        var seen = new List<string?>();
        // Steps exactly one frame per parameter change, so the list shows which state that single
        // change led to.
        void Frame(string parameter, bool value)
        {
            rig.Animator.SetBool(parameter, value);
            rig.Runner.Step();
            seen.Add(rig.Animator.CurrentState);
        }

        Frame("Running", true);
        Frame("Climbing", true);
        // "Climb" from any state wins over Run's own way back to Stand, and never restarts itself.
        Frame("Running", false);
        // Climb's condition stays true here. If its from-any transition entered Climb again in
        // each frame, the clip would stay at its start; 0.2 s is half of the 0.4 s loop, so a
        // running clip must show another picture.
        var frame = rig.Animator.CurrentFrame;
        rig.Play(0.2);
        Assert.NotEqual(frame, rig.Animator.CurrentFrame);
        Frame("Climbing", false);
        Frame("Running", false);
        Assert.Equal(["Run", "Climb", "Climb", "Stand", "Stand"], seen);
        Assert.False(rig.Animator.GetBool("Climbing"));
    }

    [Fact]
    public void A_transition_without_conditions_waits_for_the_clip_to_play_through()
    {
        using var rig = new Rig(Character());
        // Play enters Hurt at once, without a transition leading there.
        rig.Animator.Play("Hurt");
        rig.Play(0.15);
        // Hurt lasts 0.2 s and does not loop: at 0.15 s it is on its second picture, and at 0.25 s
        // it has played through and the transition without conditions may fire.
        Assert.Equal(("Hurt", "hurt1"), (rig.Animator.CurrentState, rig.Sprite.Picture?.Name));
        rig.Play(0.1);
        Assert.Equal("Stand", rig.Animator.CurrentState);
    }

    [Fact]
    public void Play_starts_a_state_over_and_an_unknown_name_is_an_error_that_changes_nothing()
    {
        using var rig = new Rig(Character());
        // Running has to be true, or Run's transition back to Stand would fire in the first frame
        // stepped.
        rig.Animator.SetBool("Running", true);
        rig.Animator.Play("Run");
        rig.Play(0.35);
        Assert.Equal("run3", rig.Sprite.Picture?.Name);
        rig.Animator.Play("Run");
        // The picture is checked without a step in between, so Play itself must rewind the clip
        // and update the sprite.
        Assert.Equal("run0", rig.Sprite.Picture?.Name);

        rig.Animator.Play("FloorLeftAnimation");
        rig.Animator.SetBool("Jumping", true);
        // The second call with the same unknown parameter must add no second error, since the
        // whole error list is compared below.
        rig.Animator.SetBool("Jumping", false);
        rig.Runner.Step();
        Assert.Equal("Run", rig.Animator.CurrentState);
        Assert.Equal(
            [
                "Animator on 'Player': the animation controller 'Player' has no state 'FloorLeftAnimation'.",
                "Animator on 'Player': the animation controller 'Player' has no parameter 'Jumping'.",
            ],
            rig.Log.Errors);
    }

    [Fact]
    public void Without_a_controller_parameters_and_the_state_played_are_kept_and_nothing_is_drawn()
    {
        using var rig = new Rig(null);
        rig.Animator.SetBool("Running", true);
        rig.Animator.Speed = 0.5f;
        rig.Play(0.5);
        Assert.True(rig.Animator.GetBool("Running"));
        Assert.Null(rig.Animator.CurrentState);
        rig.Animator.Play("FloorRightAnimation");
        rig.Play(0.5);
        // With no controller there is no list of states to check the name against, so it is kept
        // as given and no error is logged.
        Assert.Equal("FloorRightAnimation", rig.Animator.CurrentState);
        Assert.Null(rig.Sprite.Picture);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_state_played_before_the_animator_starts_is_kept()
    {
        var controller = new AnimatorController("Floor",
        [
            new AnimationState("Idle", null),
            new AnimationState("FloorRightAnimation", new AnimationClip("right", Strip("belt", 2), 5f)),
        ]);
        using var runtime = new Runtime();
        var runner = new HeadlessRunner(runtime);
        Animator? animator = null;
        runner.LoadScene("Room", scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.AddComponent<SpriteRenderer>();
            animator = floor.AddComponent<Animator>();
            animator.Controller = controller;
            floor.AddComponent<PlaysAtStart>();
        });
        runner.Step();
        Assert.Equal("FloorRightAnimation", animator!.CurrentState);
    }

    private sealed class PlaysAtStart : Component
    {
        protected internal override void OnStart() => GetComponent<Animator>()!.Play("FloorRightAnimation");
    }

    [Fact]
    public void A_negative_world_scale_flips_the_sprite()
    {
        using var runtime = new Runtime();
        var scene = runtime.ActiveScene;
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child", parent);
        var sprite = child.AddComponent<SpriteRenderer>();
        Assert.False(sprite.FlipX);
        parent.Transform.LocalScale = new(-1, 1, 1);
        // The child inherits the parent's -1 on x. No frame runs in between, so the flip must
        // follow the transform at the moment it is read.
        Assert.True(sprite.FlipX);
        child.Transform.LocalScale = new(-1, -2, 1);
        // On x the two negatives cancel (-1 × -1 = 1), while y is 1 × -2 = -2, so only FlipY
        // remains.
        Assert.Equal((false, true), (sprite.FlipX, sprite.FlipY));
    }
}
