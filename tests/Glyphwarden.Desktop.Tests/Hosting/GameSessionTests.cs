/*
 * Starts game sessions inside the test process and checks what they refuse, what they leave on
 * disk and how they react to input. GameSession.Start is given a temporary data directory and,
 * where content matters, a content root; HeadlessRunner then steps the session's runtime without a
 * window. Tests that look at persistence dispose one session before starting the next on the same
 * directory, so the second sees only what reached the disk. Logs are kept off standard error, and
 * where they capture, their lines serve as evidence.
 */
using Glyphwarden.Ranking;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Input;
using Microsoft.Xna.Framework.Input;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

public class GameSessionTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the file system root and returns the first
    /// tests/fixtures/levels/name that exists, so it works whatever the depth of the build output
    /// folder. At the root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "levels", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"the level fixture '{name}' is missing");
    }

    /// <summary>
    /// Captured lines can be asserted on through Errors, and nothing is mixed into the test run's
    /// own output.
    /// </summary>
    private static Log QuietLog() => new() { Capture = true, WriteToStandardError = false };

    [Fact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        using var dir = new TempDir();
        // The clean fixture supplies a scene list that does not depend on the shipped levels; the
        // message has to begin that list with 00_Start.
        var e = Assert.Throws<StartupException>(() => GameSession.Start(new LaunchOptions { DataDir = dir.Path, Scene = "NoSuchRoom" }, null, null, QuietLog(), contentRoot: Fixture("clean")));
        Assert.StartsWith("There is no scene 'NoSuchRoom'. Scenes: 00_Start", e.Message);
    }

    [Fact]
    public void Missing_content_is_one_clear_failure_but_the_checks_still_run()
    {
        using var dir = new TempDir();
        var e = Assert.Throws<StartupException>(() => GameSession.Start(new LaunchOptions { DataDir = dir.Path }, null, null, QuietLog(), contentRoot: dir.File("nothing")));
        Assert.Contains("cannot be loaded", e.Message);
        // The same missing folder does not stop DisplayCheck, so this scene has to start without
        // any level content. Two frames are run to show that it is still the active scene after
        // updating.
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path, Scene = "DisplayCheck" }, null, null, QuietLog(), contentRoot: dir.File("nothing"));
        new HeadlessRunner(session.Runtime).Run(2);
        Assert.Equal("DisplayCheck", session.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void The_game_starts_over_a_save_file_it_cannot_use_keeping_it_aside_and_the_next_run_keeps_what_this_one_wrote()
    {
        using var dir = new TempDir();
        var store = Path.Combine(dir.Path, DataPaths.StoreFileName);
        // A repeatable pattern that is no SQLite file: it begins 0, 31, 62 and wraps at the tenth
        // byte, where 9 * 31 = 279 gives 23. Its 5000 known bytes let the copy set aside be
        // compared exactly.
        var foreign = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 % 256)).ToArray();
        File.WriteAllBytes(store, foreign);
        var options = new LaunchOptions { DataDir = dir.Path, Scene = "DisplayCheck" };
        var log = QuietLog();
        // The block closes the store before the files are examined and before the next session
        // opens it.
        using (var session = GameSession.Start(options, null, null, log))
        {
            new HeadlessRunner(session.Runtime).Run(3);
            session.Runtime.Prefs.SetInt("best_score_new", 40);
        }
        // One unusable file must give one error line, and that line has to name the file set aside
        // so that a player can find it.
        var line = Assert.Single(log.Errors);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, DataPaths.StoreFileName + ".damaged-*"));
        Assert.Contains(aside, line);
        Assert.Equal(foreign, File.ReadAllBytes(aside));

        var next = QuietLog();
        // This start has to accept the store that the first one created in place of the foreign
        // bytes; a second replacement would lose the 40 and log an error.
        using (var session = GameSession.Start(options, null, null, next))
            Assert.Equal(40, session.Runtime.Prefs.GetInt("best_score_new"));
        Assert.Empty(next.Errors);
    }

    [Fact]
    public void Preferences_and_the_log_live_in_the_data_directory_and_survive_a_restart()
    {
        using var dir = new TempDir();
        var options = new LaunchOptions { DataDir = dir.Path, Scene = "DisplayCheck" };
        // Unlike QuietLog, this log does not capture: its lines are looked for in the log file
        // instead.
        using (var session = GameSession.Start(options, null, null, new Log { WriteToStandardError = false }))
        {
            session.Runtime.Prefs.SetInt("score", 1250);
            session.Log.Info("first run");
        }
        using (var session = GameSession.Start(options, null, null, new Log { WriteToStandardError = false }))
            Assert.Equal(1250, session.Runtime.Prefs.GetInt("score"));
        Assert.True(File.Exists(Path.Combine(dir.Path, DataPaths.StoreFileName)));
        // Read after the second session has ended, so a restart must also leave the earlier lines
        // in the log.
        Assert.Contains("first run", File.ReadAllText(Path.Combine(dir.Path, DataPaths.LogFileName)));
    }

    [Fact]
    public void Settings_come_from_the_environment_and_the_command_line_wins()
    {
        // Three cases are covered: V1 is set in both places and the command line wins, V2 only on
        // the command line, and the probe only in the environment. The lookup returns null for a
        // name the dictionary lacks.
        var env = new Dictionary<string, string> { ["GLYPHWARDEN_RANKING_V1"] = "http://env.example/v1", ["GLYPHWARDEN_PROBE"] = "http://env.example/probe" };
        var settings = new LaunchOptions { RankingV1 = "http://cli.example/v1", RankingV2 = "http://cli.example/v2" }.BuildSettings(k => env.GetValueOrDefault(k));
        Assert.Equal("http://cli.example/v1", settings[SettingKeys.RankingV1]);
        Assert.Equal("http://cli.example/v2", settings[SettingKeys.RankingV2]);
        Assert.Equal("http://env.example/probe", settings[SettingKeys.Probe]);
    }

    [Fact]
    public void Escape_P_and_Start_toggle_the_pause_panel_in_a_room_of_the_game()
    {
        using var dir = new TempDir();
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path, Scene = "Room1" }, null, null, QuietLog());
        var runner = new HeadlessRunner(session.Runtime);
        var devices = session.Devices;
        runner.Run(3);
        // Replaces the whole device state and advances one frame. Called without arguments it
        // releases everything, so that the next press counts as a new one.
        void Frame(GamePadState pad = default, params Keys[] keys)
        {
            devices.Apply(new DeviceFrame(new KeyboardState(keys), default, pad, []), p => p);
            runner.Step();
        }
        var start = new GamePadState(default, default, new GamePadButtons(Buttons.Start), default);
        // Counted before the first pause; the same number after each resume shows that closing the
        // panel leaves no objects behind.
        var objects = session.Runtime.ActiveScene.AllObjects().Count();
        foreach (var (pad, key) in new[] { (default(GamePadState), Keys.Escape), (default, Keys.P), (start, Keys.None) })
        {
            // The pause is checked one frame after the release, so it has to outlast the key being
            // held.
            Frame(pad, key);
            Frame();
            Assert.Equal(0f, session.Runtime.Time.TimeScale);
            Assert.NotNull(session.Runtime.FindObject("Pause Panel"));
            // A second press resumes; it never stacks a second panel.
            Frame(pad, key);
            Frame();
            Assert.Equal(1f, session.Runtime.Time.TimeScale);
            Assert.Null(session.Runtime.FindObject("Pause Panel"));
            Assert.Equal(objects, session.Runtime.ActiveScene.AllObjects().Count());
        }
        Assert.Empty(session.Log.Errors);
    }
}
