/*
 * Checks the pause panel's Resume and Home buttons in a headless runtime with the game's own
 * content installed. Both tests begin with PausedRoom, which goes from the start scene into Room1,
 * clicks the pause button and returns the runtime with game time stopped. Each test then clicks
 * one button, runs a single frame and reads the time scale, the active scene and the error log.
 */
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Menus;

/// <summary>The pause panel's buttons, in the game's own room and pause panel.</summary>
public class PausePanelButtonsTests
{
    private static (Runtime Runtime, HeadlessRunner Runner) PausedRoom()
    {
        var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        GameContent.Install(runtime, GameContent.FindContentRoot());
        var runner = new HeadlessRunner(runtime);
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        runtime.Scenes.LoadScene("Room1");
        runner.Run(3);
        runtime.ActiveScene.FindObject("Pause Button")!.GetComponent<Button>()!.Click();
        runner.Run(2);
        // Proves that the pause took hold; without it, the later checks for a time scale of 1
        // would pass even if the pause button had done nothing.
        Assert.Equal(0f, runtime.Time.TimeScale);
        return (runtime, runner);
    }

    [Fact]
    public void Resume_runs_game_time_again_and_removes_the_panel()
    {
        var (runtime, runner) = PausedRoom();
        runtime.ActiveScene.FindObject("Resume")!.GetComponent<Button>()!.Click();
        runner.Run(1);
        Assert.Equal(1f, runtime.Time.TimeScale);
        Assert.Null(runtime.ActiveScene.FindObject("Pause Panel"));
        Assert.Equal("Room1", runtime.ActiveScene.Name);
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void Home_runs_game_time_again_and_returns_to_the_start_screen()
    {
        var (runtime, runner) = PausedRoom();
        runtime.ActiveScene.FindObject("Home")!.GetComponent<Button>()!.Click();
        runner.Run(1);
        Assert.Equal(1f, runtime.Time.TimeScale);
        Assert.Equal(GameContent.StartScene, runtime.ActiveScene.Name);
        Assert.Empty(runtime.Log.Errors);
    }
}
