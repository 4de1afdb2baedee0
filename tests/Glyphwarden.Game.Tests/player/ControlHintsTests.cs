/*
 * Tests the hint plates by driving a room through real frames and reading the plate's text back
 * from the scene. Room builds a floor, one climbable box and the canvas, buttons and gameplay
 * manager that the hints depend on, and Hint reduces the plate to its text, or to null when
 * nothing is shown. Each test then changes the input device, a binding or the character's position
 * and steps at least one frame before it looks again. What has been learnt is kept in the
 * preferences, so a test can also set it there beforehand.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Player;

namespace Glyphwarden.Tests.Player;

/// <summary>The hints that teach a control beside the first place it is needed, with the key as bound, until it is done once.</summary>
public class ControlHintsTests
{
    /// <summary>A floor with the character at x = 0 and a ladder at x = <paramref name="ladderX"/>, the room's interface and controller.</summary>
    private static TestRoom Room(float ladderX, string tag = Glyphwarden.Player.Player.LadderTag) => new(s =>
    {
        TestRoom.AddFloor(s, -30, 30);
        // Rope and slide have layers of their own, and another tag falls back to the climbing
        // layer, so the box's layer and tag agree.
        var layer = tag switch { Glyphwarden.Player.Player.RopeTag => GameLayers.ClimbingRope, Glyphwarden.Player.Player.SliderTag => GameLayers.Slider, _ => GameLayers.Climbing };
        TestRoom.AddBox(s, "Ladder", ladderX, 3, 1, 6, layer, tag, trigger: true);
        TestRoom.AddCharacter(s, 0, TestRoom.StandingY());
        s.CreateObject("Main Camera").AddComponent<Camera>();
        // The canvas comes before the controls, because the next line finds it by name to use as
        // their parent.
        s.CreateObject(GameplayManager.CanvasName).AddComponent<Canvas>();
        s.CreateObject("Controls", s.FindObject(GameplayManager.CanvasName)).AddComponent<ButtonsManager>();
        s.CreateObject("GameplayManager").AddComponent<GameplayManager>();
    });

    /// <summary>
    /// Null stands both for a plate that does not exist and for one that is inactive, so
    /// Assert.Null accepts either.
    /// </summary>
    private static string? Hint(TestRoom room) =>
        room.Runtime.FindObject(ControlHints.HintName) is { ActiveInHierarchy: true } plate ? plate.FindChild(ControlHints.HintName + " Text")!.GetComponent<Text>()!.Value : null;

    [Fact]
    public void The_jump_hint_names_the_bound_key_or_button_of_the_device_last_used_and_goes_for_good_after_a_jump()
    {
        using var room = Room(ladderX: 20);
        room.Land();
        Assert.Equal("Space: jump", Hint(room));
        room.Runtime.Input.LastDevice = InputDevice.Gamepad;
        room.Step();
        Assert.Equal("A: jump", Hint(room));
        room.Runtime.Input.LastDevice = InputDevice.Keyboard;
        // A null result goes with an accepted binding here: the next frame shows J in place of
        // Space.
        Assert.Null(ControlBindings.For(room.Runtime.Prefs).Bind(new BindingSlot(ControlAction.Jump, InputDevice.Keyboard), "J"));
        room.Step();
        Assert.Equal("J: jump", Hint(room));

        room.Runtime.FindComponent<ButtonsManager>()!.JumpButtonDown();
        room.Step(3);
        Assert.Null(Hint(room));
        Assert.True(PlayerPrefsManager.GetHintDone("jump"));
        // Back on the ground where the hint was first shown, it must stay away: being done
        // outlasts the jump itself.
        room.Land();
        Assert.Null(Hint(room));
    }

    [Theory]
    [InlineData(Glyphwarden.Player.Player.RopeTag, "↑ ↓: climb, Space: let go")]
    [InlineData(Glyphwarden.Player.Player.SliderTag, "Space into the slide: it carries you down")]
    public void A_rope_or_slide_within_reach_has_its_hint_before_the_jump(string tag, string hint)
    {
        using var room = Room(ladderX: 3, tag);
        room.Land();
        Assert.Equal(hint, Hint(room));
    }

    [Fact]
    public void The_ladder_hint_shows_near_the_ladder_above_it_and_goes_once_the_character_has_climbed()
    {
        using var room = Room(ladderX: 3);
        // With the jump already marked as done, its hint cannot be the one that the next assertion
        // reads.
        room.Runtime.Prefs.SetInt(PlayerPrefsManager.HINT_DONE_KEY + "jump", 1);
        room.Land();
        Assert.Equal("↑ ↓: climb", Hint(room));
        // Over the ladder (its top is out of view: the plate stays below the display's band), above the character's head.
        var plate = room.Runtime.Ui.Layout().First(e => e.Object.Name == ControlHints.HintName).Box;
        // At 32 to the tile the ladder at x = 3 is drawn at 320 + 96 = 416, which must lie
        // strictly between the plate's sides. The plate's bottom may reach down to 180 - 48 = 132,
        // and its top may not go above 64.
        Assert.True(plate.Y >= 64 && plate.Y + plate.Height <= 180 - 1.5f * 32 && plate.X < 320 + 3 * 32 && plate.X + plate.Width > 320 + 3 * 32, $"the plate is at {plate}");

        var buttons = room.Runtime.FindComponent<ButtonsManager>()!;
        buttons.MoveRight();
        // The ladder spans x = 2.5 to 3.5, so at 2.9 the character's centre is inside it before
        // the run is cancelled and the climb begins.
        Assert.True(room.Runner.RunUntil(() => room.Position.X >= 2.9f, 120));
        buttons.CancelMoveRight();
        buttons.MoveUp();
        // Standing height is 0.75, so a y above 2 shows that the character has really climbed and
        // not merely taken hold.
        Assert.True(room.Runner.RunUntil(() => room.Character.IsClimbing && room.Position.Y > 2, 240));
        Assert.Null(Hint(room));
        Assert.True(PlayerPrefsManager.GetHintDone("ladder"));
    }

    [Fact]
    public void The_first_room_of_the_game_teaches_the_jump_with_the_bound_key_and_a_pause_page_opens_over_it()
    {
        using var game = new TestGame(gameContent: true);
        game.Runtime.Scenes.LoadScene("Room1");
        game.Frames(3);
        var plate = game.Object(ControlHints.HintName);
        Assert.True(plate.ActiveInHierarchy);
        Assert.Equal("Space: jump", plate.FindChild(ControlHints.HintName + " Text")!.GetComponent<Text>()!.Value);

        // The pause panel's Controls button opens the controls page on the room's canvas, on top.
        GameplayManager.Instance!.ShowPausePanel();
        game.Frames(2);
        game.Object("Pause Controls").GetComponent<Button>()!.Click();
        game.Frames(2);
        var page = game.Object("Controls Panel");
        Assert.Same(game.Object(GameplayManager.CanvasName), page.Parent);
        Assert.Same(page.GetComponent<UiPanel>(), game.Runtime.Ui.TopPanel);
        // The page shows the same key as the plate did, so both read the jump's binding alike.
        Assert.Equal("Space", game.Object("Bind Jump Key 1 Label").GetComponent<Text>()!.Value);
    }
}
