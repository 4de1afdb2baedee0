/*
 * Drives the name form, the message form and the connection guard through their real buttons
 * against CannedRankingServer. Each builder lays out a small scene, and the tests then click, let
 * the requests finish and check which objects are shown, what was stored and what was sent.
 * Replies can be held, broken or given an error status, and this must be arranged before the click
 * or showing that starts the request. The argument to Settle follows the total number of requests
 * in the test so far, not those since the last call.
 */
using System.Net;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Menus;
using Glyphwarden.Ranking;

namespace Glyphwarden.Tests.Ranking;

/// <summary>The name form, the message form and the connection probe, run headless.</summary>
public class RankingFormsTests
{
    private const string UpdateName = "/cairn2/db_update_name.php";
    private const string SendMessage = "/cairn/db_send_message.php";
    /// <summary>
    /// Only the path is kept, because the canned server looks up its replies, breaks and holds by
    /// path.
    /// </summary>
    private static readonly string Probe = new Uri(CannedRankingServer.ProbePage).AbsolutePath;

    /// <summary>The start screen's two panels; the name panel, shown, holds the field with its save button.</summary>
    private static RankingScene NameForm(string stored = "Ann", CannedRankingServer? server = null) => new(scene =>
    {
        var menu = scene.CreateObject("Main Menu").AddComponent<MainMenuManager>();
        menu.banners.Add(scene.CreateObject("Banner"));
        menu.rankingPanel = scene.CreateObject("Ranking Panel");
        menu.changeNamaPanel = scene.CreateObject("Name Panel");
        // The limit starts at 40, so the later check against NameFilter.MaxLength passes only if
        // the form sets the limit itself.
        var field = scene.CreateObject("Name Field", menu.changeNamaPanel).AddComponent(new InputField { CharacterLimit = 40 });
        var saving = scene.CreateObject("Saving", menu.changeNamaPanel);
        var save = scene.CreateObject("Save", field.GameObject);
        save.AddComponent<Button>();
        // nameField is left unset here; the component has to find the field on its own, which the
        // first test checks.
        save.AddComponent(new SaveNameButton { savingIco = saving });
    }, name: stored, server: server);

    private static void OpenNamePanel(RankingScene game)
    {
        game.Find<MainMenuManager>().ShowChangeNamePanel();
        game.Frames(2);
    }

    private static InputField Field(RankingScene game) => game.Find<InputField>();

    /// <summary>
    /// Sets the text and clicks in one go with no frame between, so whatever is checked straight
    /// afterwards was done by the click itself.
    /// </summary>
    private static void Save(RankingScene game, string typed)
    {
        Field(game).Value = typed;
        game.Find<SaveNameButton>().button!.Click();
    }

    [Fact]
    public void The_field_starts_with_the_stored_name_and_the_saving_icon_hidden()
    {
        using var game = NameForm("Ann Lee");
        OpenNamePanel(game);

        Assert.Equal("Ann Lee", Field(game).Value);
        Assert.False(game.Shown("Saving"));
        Assert.Same(Field(game), game.Find<SaveNameButton>().nameField);
    }

    /// <summary>
    /// Accented letters and punctuation are dropped, blanks are kept and 25 letters are cut to 20.
    /// A name of three blanks is not empty, so it goes out as "+++". A Cyrillic name cleans to
    /// nothing and is still saved, but is sent as "Player".
    /// </summary>
    [Theory]
    [InlineData("Zoë-Anne O'Neil!", "ZoAnne ONeil", "ZoAnne+ONeil")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    [InlineData("   ", "   ", "+++")]
    [InlineData("Жора", "", "Player")]
    public void Saving_stores_the_cleaned_name_at_once_sends_it_and_goes_back_to_the_best_players(string typed, string stored, string sent)
    {
        var server = new CannedRankingServer();
        // Holding the reply keeps the request open, so the checks before Release see the state in
        // between: name already stored, saving icon and name panel still shown.
        server.Hold(UpdateName);
        using var game = NameForm(server: server);
        OpenNamePanel(game);

        Save(game, typed);

        Assert.Equal(stored, Field(game).Value);
        Assert.Equal(NameFilter.MaxLength, Field(game).CharacterLimit);
        // An emptied name is stored empty; reading it gives "Player", which the request carries.
        Assert.Equal(stored.Length == 0 ? "Player" : stored, PlayerPrefsManager.GetPlayerName());
        Assert.True(game.Shown("Saving"));
        Assert.True(game.Shown("Name Panel"));

        server.Release(UpdateName);
        game.Settle(1);
        var request = Assert.Single(server.Requests);
        Assert.Equal($"uid={RankingScene.PlayerId}&name={sent}", request.Body);
        Assert.False(game.Shown("Saving"));
        Assert.False(game.Shown("Name Panel"));
        Assert.True(game.Shown("Ranking Panel"));
    }

    [Fact]
    public void Saving_with_the_network_off_keeps_the_name_and_closes_the_panel()
    {
        using var game = NameForm();
        game.Server.Break(UpdateName);
        OpenNamePanel(game);

        Save(game, "Bob");
        game.Settle(1);

        Assert.Equal("Bob", PlayerPrefsManager.GetPlayerName());
        Assert.False(game.Shown("Name Panel"));
        Assert.True(game.Shown("Ranking Panel"));
        // A failed save is silent: the name was stored before the request went out, and the panel
        // closes just as on success.
        Assert.Empty(game.Log.Lines);
    }

    /// <summary>
    /// What counts is the typed text, not the cleaned one: an empty field is refused, while a name
    /// that only cleans to nothing is sent.
    /// </summary>
    [Fact]
    public void Saving_an_empty_field_does_nothing()
    {
        using var game = NameForm();
        OpenNamePanel(game);

        Save(game, "");
        game.Frames(5);

        Assert.Empty(game.Server.Requests);
        Assert.False(game.Shown("Saving"));
        Assert.True(game.Shown("Name Panel"));
        // The stored value is read directly because GetPlayerName turns an empty name into
        // "Player" and would hide an overwritten one.
        Assert.Equal("Ann", game.Prefs.GetString(PlayerPrefsManager.USER_NAME_KEY));
    }

    /// <summary>The message form: two fields, the send button, the saved icon and the failure label.</summary>
    private static RankingScene MessageForm() => new(scene =>
    {
        var email = scene.CreateObject("Email").AddComponent<InputField>();
        var message = scene.CreateObject("Message").AddComponent<InputField>();
        var saved = scene.CreateObject("Saved");
        // The text differs from the failure message on purpose of the check below: the label must
        // be filled in by the code, not shown as the scene left it.
        var error = scene.CreateObject("Error").AddComponent(new Text { Value = "scene text" });
        var send = scene.CreateObject("Send");
        send.AddComponent<Button>();
        send.AddComponent(new SendMessageButton { emailField = email, messageField = message, savedIco = saved, errorText = error });
    });

    private static void Send(RankingScene game, string email, string message)
    {
        game.Object("Email").GetComponent<InputField>()!.Value = email;
        game.Object("Message").GetComponent<InputField>()!.Value = message;
        game.Find<SendMessageButton>().button!.Click();
    }

    [Fact]
    public void A_message_needs_a_text_but_no_e_mail()
    {
        using var game = MessageForm();
        // No frame has been stepped by the test yet, so the label and the icon must be hidden once
        // the scene is loaded.
        Assert.False(game.Shown("Error"));
        Assert.False(game.Shown("Saved"));

        Send(game, "ann@example.org", "");
        game.Frames(5);
        Assert.Empty(game.Server.Requests);

        Send(game, "", "Room 3 is hard: <really>");
        game.Settle(1);
        // The body is form-encoded: blanks become +, and the colon and angle brackets become
        // percent codes. An empty e-mail is sent as an empty field, not left out.
        Assert.Equal("email=&message=Room+3+is+hard%3A+%3Creally%3E", Assert.Single(game.Server.Requests).Body);
        Assert.True(game.Shown("Saved"));
        Assert.False(game.Shown("Send"));
    }

    [Fact]
    public void A_failed_send_shows_the_message_and_keeps_the_button_for_another_try()
    {
        using var game = MessageForm();
        // The server does answer here, but with an error status; that is reported with the same
        // words as a lost connection.
        game.Server.Reply(SendMessage, "", HttpStatusCode.BadGateway);

        Send(game, "ann@example.org", "Hello");
        game.Settle(1);
        Assert.True(game.Shown("Error"));
        Assert.Equal("Check your internet connection!", game.Object("Error").GetComponent<Text>()!.Value);
        Assert.True(game.Shown("Send"));
        Assert.False(game.Shown("Saved"));
        Assert.Equal("Hello", game.Object("Message").GetComponent<InputField>()!.Value);

        game.Server.Reply(SendMessage, "ok");
        // Clicks again without refilling the fields, so the second request relies on the text kept
        // after the failure.
        game.Find<SendMessageButton>().button!.Click();
        game.Settle(2);
        Assert.False(game.Shown("Error"));
        Assert.True(game.Shown("Saved"));
        Assert.False(game.Shown("Send"));
        Assert.Equal(2, game.Server.Requests.Count);
    }

    /// <summary>A guard with its buttons and warning; the guard itself can be hidden and shown.</summary>
    private static RankingScene GuardedButtons(CannedRankingServer server) => new(scene =>
    {
        var buttons = scene.CreateObject("Buttons");
        var warning = scene.CreateObject("Warning");
        warning.SetActive(false);
        // The guard is an object of its own beside the buttons and the warning, so hiding it does
        // not hide them; what they show is only what the probe has set.
        scene.CreateObject("Guard").AddComponent(new CheckInternetConnection { buttonHolder = buttons, internetWarning = warning });
    }, server: server);

    [Fact]
    public void The_probe_shows_the_warning_while_it_runs_then_the_buttons_or_the_warning()
    {
        var server = new CannedRankingServer();
        server.Hold(Probe);
        using var game = GuardedButtons(server);
        game.Frames(3);
        // While the probe is open the warning is shown but the buttons stay as they were; only the
        // result removes one of the two.
        Assert.True(game.Shown("Warning"));
        Assert.True(game.Shown("Buttons"));

        server.Release(Probe);
        // An empty 200 reply, the canned server's default, is enough to count as connected.
        game.Settle(1);
        Assert.False(game.Shown("Warning"));
        Assert.True(game.Shown("Buttons"));

        // Each showing probes again.
        server.Break(Probe);
        // The break set above affects only requests made after it, so hiding and showing the guard
        // must send a second probe for the warning to return.
        game.Object("Guard").SetActive(false);
        game.Object("Guard").SetActive(true);
        game.Settle(2);
        Assert.True(game.Shown("Warning"));
        Assert.False(game.Shown("Buttons"));
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void A_probe_abandoned_by_hiding_the_guard_changes_nothing()
    {
        var server = new CannedRankingServer();
        // Both are needed: the server waits for the release before it fails, so the failure
        // arrives after the guard is hidden. A probe still being followed would then hide the
        // buttons.
        server.Break(Probe);
        server.Hold(Probe);
        using var game = GuardedButtons(server);
        // The probe has to be under way before the guard is hidden, or the wait for one answered
        // request below would never end well.
        game.Frames(2);

        game.Object("Guard").SetActive(false);
        server.Release(Probe);
        // Answered also rises when a request fails or is cancelled. The held reply resumes on
        // another thread, while headless frames pass quickly, hence the high frame limit.
        Assert.True(game.Runner.RunUntil(() => server.Answered == 1, maxFrames: 100_000));
        game.Frames(5);

        Assert.True(game.Shown("Buttons"));
        Assert.Equal(0, game.Runtime.Routines.Count);
    }
}
