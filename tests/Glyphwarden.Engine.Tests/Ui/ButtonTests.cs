/*
 * Drives Button through simulated pointer input and checks the order of its pressed, released and
 * click events. OneButton builds a canvas with a single button and records those events in one
 * list, which most tests compare as a whole. Down, Move, Up and Click send ordinary input, while
 * Runner.Step lets a test put several pointer changes into one frame. Extra widgets are added
 * through the callback or after the scene is built.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Ui;

public class ButtonTests
{
    /// <summary>A button at (100, 100)-(200, 140) on a canvas, listing what it went through.</summary>
    private sealed class OneButton : IDisposable
    {
        /// <summary>
        /// The callback runs after the button exists and its listeners are attached, so siblings it
        /// adds come later than the button and lie over it.
        /// </summary>
        public OneButton(Action<Scene, GameObject>? more = null)
        {
            Ui = new UiScene((_, scene) =>
            {
                var canvas = UiScene.Canvas(scene);
                Object = UiScene.Place(scene, canvas, "Button", 100, 100, 100, 40);
                Object.AddComponent<Image>();
                Button = Object.AddComponent<Button>();
                Button.Pressed += () => Events.Add("pressed");
                Button.Released += () => Events.Add("released");
                Button.AddListener(() => Events.Add("click"));
                more?.Invoke(scene, canvas);
            });
        }

        public UiScene Ui { get; }
        public GameObject Object { get; private set; } = null!;
        public Button Button { get; private set; } = null!;
        public List<string> Events { get; } = new();

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_press_holds_the_button_and_a_release_over_it_clicks()
    {
        using var b = new OneButton();
        b.Ui.Down(150, 120);
        Assert.True(b.Button.IsPressed);
        Assert.Equal(["pressed"], b.Events);

        b.Ui.Move(160, 125);
        Assert.True(b.Button.IsPressed);
        b.Ui.Up(160, 125);
        Assert.False(b.Button.IsPressed);
        // The release is reported before the click, so a click handler already finds the button
        // let go.
        Assert.Equal(["pressed", "released", "click"], b.Events);
    }

    [Fact]
    public void Sliding_off_before_letting_go_releases_without_a_click()
    {
        using var b = new OneButton();
        b.Ui.Down(150, 120);
        b.Ui.Move(400, 300);
        // (400, 300) lies outside the button, so the hold ends but does not count as a click.
        b.Ui.Up(400, 300);
        Assert.Equal(["pressed", "released"], b.Events);
    }

    [Fact]
    public void A_tap_between_two_frames_still_presses_releases_and_clicks()
    {
        using var b = new OneButton();
        // Both changes arrive before one frame is processed. Looking only at the pointer's final
        // state, which is up, would miss the tap altogether.
        b.Ui.Runner.Step(i =>
        {
            i.SetPointer(new(150, 120), true);
            i.SetPointer(new(150, 120), false);
        });
        Assert.Equal(["pressed", "released", "click"], b.Events);
    }

    [Fact]
    public void Letting_go_and_pressing_again_between_two_frames_ends_one_hold_and_starts_the_next()
    {
        using var b = new OneButton((scene, canvas) => UiScene.Place(scene, canvas, "Other", 300, 100, 50, 40).AddComponent<Button>());
        var other = b.Ui.Runtime.FindObject("Other")!.GetComponent<Button>()!;
        b.Ui.Down(150, 120);
        // The pointer lifts at x 320, outside the first button's 100 to 200, so that hold ends
        // without a click. The new press at the same point belongs to "Other", which spans 300 to
        // 350, all in a single frame.
        b.Ui.Runner.Step(i =>
        {
            i.SetPointer(new(320, 120), false);
            i.SetPointer(new(320, 120), true);
        });
        Assert.Equal(["pressed", "released"], b.Events);
        Assert.False(b.Button.IsPressed);
        Assert.True(other.IsPressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_off_ignores_the_pointer()
    {
        using var b = new OneButton();
        // Each obstacle is lifted before the next is set, so each of the three must block the
        // click by itself.
        b.Button.Interactable = false;
        b.Ui.Click(150, 120);
        b.Button.Interactable = true;
        b.Button.Enabled = false;
        b.Ui.Click(150, 120);
        b.Button.Enabled = true;
        b.Object.SetActive(false);
        b.Ui.Click(150, 120);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void A_held_control_hidden_under_the_finger_lets_go()
    {
        using var b = new OneButton();
        b.Ui.Down(150, 120);
        b.Object.SetActive(false);
        // Checked before any further frame or input: hiding the object has to raise the release
        // itself.
        Assert.Equal(["pressed", "released"], b.Events);
        // The finger's real release comes later and must not report a second one.
        b.Ui.Up(150, 120);
        Assert.Equal(["pressed", "released"], b.Events);
    }

    [Fact]
    public void A_hold_by_the_host_is_not_ended_by_hiding_or_by_the_pointer()
    {
        using var b = new OneButton();
        // Pressed from code and not by the pointer, so only Release from code may end the hold.
        b.Button.Press();
        b.Object.SetActive(false);
        b.Object.SetActive(true);
        b.Ui.Runner.Step();
        Assert.True(b.Button.IsPressed);
        b.Ui.Click(150, 120);
        Assert.True(b.Button.IsPressed);
        b.Button.Release();
        // The pointer's click still counts during the hold but adds no pressed or released of its
        // own. The only release comes from the last call.
        Assert.Equal(["pressed", "click", "released"], b.Events);
    }

    [Fact]
    public void Only_the_top_most_widget_under_the_pointer_receives_it()
    {
        Button? upper = null;
        var upperClicks = 0;
        using var b = new OneButton((scene, canvas) =>
        {
            // A later sibling covers the left half of the button; a higher canvas covers its right end.
            var cover = UiScene.Place(scene, canvas, "Cover", 100, 100, 50, 40);
            upper = cover.AddComponent<Button>();
            upper.AddListener(() => upperClicks++);
            var top = UiScene.Canvas(scene, "Top", order: 1);
            // The panel starts at x 180 and has an image but no button. It must still take the
            // click at 190, so being clickable is not what decides who receives the pointer.
            UiScene.Place(scene, top, "Panel", 180, 0, 460, 360).AddComponent<Image>();
        });
        b.Ui.Click(120, 120);
        Assert.Equal(1, upperClicks);
        b.Ui.Click(190, 120);
        Assert.Empty(b.Events);
        // x 170 is right of the cover, which ends at 150, and left of the panel, so the button is
        // on top there.
        b.Ui.Click(170, 120);
        Assert.Equal(["pressed", "released", "click"], b.Events);
    }

    [Fact]
    public void A_label_on_a_button_passes_the_click_to_the_button()
    {
        using var b = new OneButton((scene, _) => { });
        // The label is a child of the button and has no Button itself, so a click that lands on it
        // has to be handed up to its parent.
        var label = b.Ui.Runtime.ActiveScene.CreateObject("Label", b.Object);
        label.AddComponent<Text>().Value = "New game";
        b.Ui.Click(150, 120);
        Assert.Equal(["pressed", "released", "click"], b.Events);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_other_listeners_and_the_frame_go_on()
    {
        using var b = new OneButton();
        // Added between two working listeners, so "after" in the list shows that the exception did
        // not cut the round of calls short.
        b.Button.AddListener(() => throw new InvalidOperationException("broken handler"));
        b.Button.AddListener(() => b.Events.Add("after"));
        var frames = b.Ui.Runtime.Time.FrameCount;
        b.Ui.Click(150, 120);
        Assert.Equal(["pressed", "released", "click", "after"], b.Events);
        Assert.Contains(b.Ui.Log.Errors, e => e.Contains("broken handler") && e.Contains("'Button'"));
        // A click takes two frames, one for the press and one for the release, and both must be
        // counted although a listener threw.
        Assert.Equal(frames + 2, b.Ui.Runtime.Time.FrameCount);
    }
}
