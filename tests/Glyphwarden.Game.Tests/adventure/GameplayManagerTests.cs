/*
 * Checks the controller that each standard room carries: using up swords, the timed immortality
 * paid for with a mace, the pause panel, and the developer's room check. InRoom builds a game and
 * enters a room, after which the tests reach the controller through its static instance and move
 * time on with the runner. Carried items live in the adventure's list and are mirrored in five
 * stored slots, so several tests compare both. A reload replaces the controller and ends whatever
 * it was timing.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Adventure;

public class GameplayManagerTests
{
    /// <summary>
    /// Registers the following room as well, so that the room check has somewhere to move on to.
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    private static TestGame InRoom(int room = 3, Action<Scene>? build = null, bool standardInterface = true)
    {
        var game = new TestGame().AddRoom(room, build, standardInterface).AddRoom(room + 1).Start();
        game.Runtime.Scenes.LoadScene(GameManager.RoomSceneName(room));
        game.EnterRequestedRoom();
        return game;
    }

    /// <summary>
    /// Read from the static instance on each use, so after a reload it gives the new room's
    /// controller.
    /// </summary>
    private static GameplayManager Controller => GameplayManager.Instance ?? throw new InvalidOperationException("No room controller.");

    /// <summary>
    /// The result is the index the sword had before it was taken out, or -1 when none is carried,
    /// in which case the list stays as it was.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Key-Red", "Sword", "Sword" }, 1, new[] { "Key-Red", "Sword" })]
    [InlineData(new[] { "Sword" }, 0, new string[0])]
    [InlineData(new[] { "Key-Red", "Mace" }, -1, new[] { "Key-Red", "Mace" })]
    public void A_sword_used_is_the_first_one_and_the_slots_follow(string[] carried, int expected, string[] left)
    {
        using var game = InRoom();
        game.Adventure.itemsCollectedNames.AddRange(carried);
        game.Adventure.RebuildInventory();

        // Despite its name this call changes state: it removes the sword it finds and updates the
        // stored slots.
        Assert.Equal(expected, Controller.HaveSwordItemIndex());

        Assert.Equal(left, game.Adventure.itemsCollectedNames);
        // The expected slots are padded to five: two items left are followed by three empty slots.
        Assert.Equal(left.Concat(Enumerable.Repeat("", 5 - left.Length)), game.Slots());
    }

    [Fact]
    public void The_immortality_window_lasts_ten_game_seconds_and_spends_a_mace()
    {
        using var game = InRoom();
        game.Adventure.itemsCollectedNames.AddRange(["Torch", "Mace", "Mace"]);

        Controller.SetPlayerImmortal();
        Assert.True(Controller.isImmortal);
        // The checks at 9.9 and 10.1 seconds enclose the ten-second limit without depending on the
        // exact frame in which it falls.
        game.Runner.RunSeconds(9.9f);
        Assert.True(Controller.isImmortal);
        game.Runner.RunSeconds(0.2f);

        Assert.False(Controller.isImmortal);
        Assert.Equal(["Torch", "Mace"], game.Adventure.itemsCollectedNames);
        Assert.Equal(["Torch", "Mace", "", "", ""], game.Slots());
    }

    [Fact]
    public void A_pause_lengthens_the_window_by_its_length()
    {
        using var game = InRoom();
        // No mace is carried here, and the window opens all the same.
        Controller.SetPlayerImmortal();
        game.Runner.RunSeconds(4f);
        game.Runtime.Time.TimeScale = 0f;
        game.Runner.RunSeconds(30f);
        Assert.True(Controller.isImmortal);
        game.Runtime.Time.TimeScale = 1f;
        // Only 4 + 5.9 = 9.9 seconds of game time have passed, because the 30 seconds at time
        // scale 0 do not count. The next 0.2 seconds end the window.
        game.Runner.RunSeconds(5.9f);
        Assert.True(Controller.isImmortal);
        game.Runner.RunSeconds(0.2f);
        Assert.False(Controller.isImmortal);
    }

    [Fact]
    public void Overlapping_windows_do_not_merge()
    {
        using var game = InRoom();
        game.Adventure.itemsCollectedNames.AddRange(["Mace", "Mace"]);
        Controller.SetPlayerImmortal();
        game.Runner.RunSeconds(5f);
        Controller.SetPlayerImmortal();
        // The first window ends 10.1 seconds after it began and switches immortality off, although
        // the second has about 4.9 seconds to run. One mace is spent for it.
        game.Runner.RunSeconds(5.1f);

        Assert.False(Controller.isImmortal);
        Assert.Equal(["Mace"], game.Adventure.itemsCollectedNames);
        game.Runner.RunSeconds(4.8f);
        Assert.False(Controller.isImmortal);
        // At 15.1 seconds the second window reaches its own end and spends the other mace, though
        // immortality was already off.
        game.Runner.RunSeconds(0.2f);
        Assert.Empty(game.Adventure.itemsCollectedNames);
    }

    [Fact]
    public void A_reload_during_the_window_ends_it_without_spending_the_mace()
    {
        using var game = InRoom();
        game.Adventure.itemsCollectedNames.Add("Mace");
        Controller.SetPlayerImmortal();
        game.Runner.RunSeconds(3f);
        var first = Controller;

        game.Runtime.Scenes.ReloadActiveScene();
        // Twelve seconds are more than the seven left of the window, so a timer that had survived
        // the reload would have spent the mace by now. It is spent only when a window runs out.
        game.Runner.RunSeconds(12f);

        Assert.NotSame(first, Controller);
        Assert.False(Controller.isImmortal);
        Assert.Equal(["Mace"], game.Adventure.itemsCollectedNames);
    }

    [Fact]
    public void Each_click_of_the_pause_button_adds_a_panel_to_the_canvas_and_stops_time()
    {
        using var game = InRoom();
        var canvas = game.Object("Canvas");
        var button = game.Object("Pause Button").GetComponent<Button>()!;

        button.Click();
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
        Assert.Single(canvas.Children, c => c.Name == "PausePanel");
        // The button still answers while time stands still, and the second panel is added beside
        // the first instead of replacing it.
        button.Click();
        Assert.Equal(2, canvas.Children.Count(c => c.Name == "PausePanel"));
    }

    [Fact]
    public void A_room_without_its_interface_reports_it_and_keeps_time_running()
    {
        // The controller is added by itself, without canvas or pause button, so it reports the
        // missing button as the room starts and the missing canvas only when the panel is asked
        // for.
        using var game = InRoom(standardInterface: false, build: s => s.CreateObject("GameplayManager").AddComponent<GameplayManager>());
        Assert.Contains(game.Log.Errors, e => e.Contains("no pause"));

        Controller.ShowPausePanel();

        Assert.Contains(game.Log.Errors, e => e.Contains("no \"Canvas\""));
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
    }

    [Fact]
    public void A_missing_pause_panel_is_an_error_on_the_click()
    {
        using var game = new TestGame();
        // Puts a picture where the panel's template was registered. This has to happen before the
        // room is entered, since the wrong kind of resource is already reported then, so InRoom
        // cannot be used.
        game.Runtime.Resources.Register(GameplayManager.PausePanelPath, new Picture("images/x.png", 0, 0, 1, 1));
        game.AddRoom(3).Start();
        game.Runtime.Scenes.LoadScene("Room3");
        game.EnterRequestedRoom();
        Assert.Contains(game.Log.Errors, e => e.Contains("Prefabs/PausePanel") && e.Contains("not a template"));

        game.Object("Pause Button").GetComponent<Button>()!.Click();

        // Time must not stop when no panel could be shown, as the player would have nothing to
        // resume the game with.
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.DoesNotContain(game.Object("Canvas").Children, c => c.Name != "Pause Button");
    }

    [Fact]
    public void The_room_check_lists_identifiers_exits_and_darkness_then_moves_on()
    {
        using var game = InRoom(4, s =>
        {
            s.CreateObject("Scroll").AddComponent(new ReloadedItemState { uniqueIdentifier = "4-a" });
            s.CreateObject("Dead end").AddComponent(new TeleportEnter { nextRoom = 0 });
            s.CreateObject("Back").AddComponent(new TeleportEnter { nextRoom = 3 });
            s.CreateObject("Darkness");
        });
        // Drops the messages logged while the room loaded, so the comparison sees only those of
        // CheckAll.
        game.Log.ClearCaptured();

        Controller.CheckAll();
        // An exclamation mark is put before error lines, so the expected list checks the level as
        // well as the text. The dead end gives an error and no target line.
        Assert.Equal(["Dodaję id: 4-a", "!NIE MA następnego pokoju", "Teleport do: 3", "!DARKNESS!"],
            game.Log.Lines.Select(l => (l.Level == LogLevel.Error ? "!" : "") + l.Text));
        // The move to the next room comes between 0.9 and 1.1 seconds after the check, which
        // leaves the room in place for a moment.
        game.Runner.RunSeconds(0.9f);
        Assert.Equal("Room4", game.Scene.Name);
        game.Runner.RunSeconds(0.2f);
        Assert.Equal("Room5", game.Scene.Name);
    }
}
