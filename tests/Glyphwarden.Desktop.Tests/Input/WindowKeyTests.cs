using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Input;

/// <summary>Real key presses sent to the running window (through xdotool, on the test display).</summary>
[Collection(DisplayCollection.Name)]
public class WindowKeyTests
{
    [DisplayFact]
    public void Keys_sent_to_the_window_reach_the_engine_as_controls_buttons_and_keys()
    {
        Display.Require();
        Assert.True(Xdotool.Available, "xdotool is needed to send keys to the window (Debian package xdotool).");
        using var dir = new TempDir();
        using var game = GameProcess.Start(["--data-dir", dir.Path, "--scene", "DisplayCheck"]);
        var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Glyphwarden$").Split('\n')[0].Trim();
        Assert.NotEqual("", window);
        Xdotool.Run("windowfocus", "--sync", window);

        Xdotool.Run("keydown", "Left");
        Assert.True(game.WaitForLine("check: Left pressed"), string.Join('\n', game.Lines));
        Xdotool.Run("keyup", "Left");
        Assert.True(game.WaitForLine("check: Left released"), string.Join('\n', game.Lines));
        // Typed text, accented letters too, reaches the focused field. xdotool types a letter that
        // the test display's keymap lacks by remapping a spare key for it, and puts the old mapping
        // back after its delay: one letter per call, with a delay long enough for the window to read
        // the key under the new mapping, and once more should the display still have lost it.
        var expected = "Gracz";
        foreach (var letter in "Zażółć")
        {
            expected += letter;
            for (var attempt = 0; attempt < 3; attempt++)
            {
                // Time for the window to take in the previous remapping before the next one.
                Thread.Sleep(300);
                Xdotool.Run("type", "--delay", "200", letter.ToString());
                if (game.WaitForLine($"the field reads {expected}", 2000)) break;
            }
        }
        Assert.True(game.WaitForLine($"the field reads GraczZażółć", 100), string.Join('\n', game.Lines));
        Xdotool.Run("mousemove", "--window", window, "600", "200");
        Xdotool.Run("click", "1");
        Xdotool.Run("key", "--delay", "100", "space", "x", "1", "Escape");
        Assert.True(game.WaitForLine("check: Jump pressed"), string.Join('\n', game.Lines));
        Assert.True(game.WaitForLine("check: button Jump down"), string.Join('\n', game.Lines));
        Assert.True(game.WaitForLine("check: key 1 down"), string.Join('\n', game.Lines));
        Assert.True(game.WaitForLine("check: pause clicked"), string.Join('\n', game.Lines));
    }

    [DisplayFact]
    public void The_mouse_holds_the_on_screen_controls_and_clicks_buttons()
    {
        Display.Require();
        Assert.True(Xdotool.Available, "xdotool is needed to move the mouse over the window (Debian package xdotool).");
        using var dir = new TempDir();
        using var game = GameProcess.Start(["--data-dir", dir.Path, "--scene", "DisplayCheck"]);
        var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Glyphwarden$").Split('\n')[0].Trim();
        Xdotool.Run("windowfocus", "--sync", window);

        // Moving the mouse shows the controls; the left arrow sits at the bottom left (window pixels).
        Xdotool.Run("mousemove", "--window", window, "200", "200");
        Thread.Sleep(300);
        Xdotool.Run("mousemove", "--window", window, "48", "672");
        Thread.Sleep(300);
        Xdotool.Run("mousedown", "1");
        Assert.True(game.WaitForLine("check: Left pressed"), string.Join('\n', game.Lines));
        Xdotool.Run("mouseup", "1");
        Assert.True(game.WaitForLine("check: Left released"), string.Join('\n', game.Lines));

        Xdotool.Run("mousemove", "--window", window, "320", "500");
        Thread.Sleep(300);
        Xdotool.Run("click", "1");
        Assert.True(game.WaitForLine("Shared to the clipboard: Glyphwarden display check"), string.Join('\n', game.Lines));
    }
}
