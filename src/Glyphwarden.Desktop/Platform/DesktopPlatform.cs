using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Desktop.Platform;

/// <summary>
/// The desktop's operating-system services: the system browser, the device language from the
/// locale, and sharing as "copy to the clipboard" with a short note on screen.
/// </summary>
internal sealed class DesktopPlatform : IPlatform
{
    public const string SharedNotice = "Copied to the clipboard";
    public const string ShareFailedNotice = "The clipboard cannot be used here";
    public const double NoticeSeconds = 2.5;

    private readonly Log log;
    private readonly SystemBrowser browser;
    private readonly Func<string, bool> setClipboard;

    public DesktopPlatform(Log log, Func<string, string?> environment, SystemBrowser? browser = null, Func<string, bool>? setClipboard = null)
    {
        this.log = log;
        this.browser = browser ?? new SystemBrowser(log);
        this.setClipboard = setClipboard ?? Clipboard.TrySet;
        Java = new DesktopJavaBridge(() => DesktopJavaBridge.OperatingSystemLanguage(environment), Share);
    }

    public IJavaBridge Java { get; }

    /// <summary>The note shown on screen, and until when (in the runtime's real time).</summary>
    public (string Text, double Until)? Notice { get; private set; }

    /// <summary>The clock the notice is timed by; the host points it at the runtime's real time.</summary>
    public Func<double> Now { get; set; } = () => 0;

    public void OpenUrl(string url) => browser.Open(url);

    /// <summary>Set once the game has asked to end (the start screen's Quit).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Runs when the game asks to end; the window closes.</summary>
    public event Action? QuitAsked;

    public void Quit()
    {
        QuitRequested = true;
        QuitAsked?.Invoke();
    }

    private void Share(string text)
    {
        var ok = setClipboard(text);
        if (ok) log.Info($"Shared to the clipboard: {text.Replace("\n", " ")}");
        else log.Error("The share text cannot be put on the clipboard.");
        Notice = (Runtime.CurrentOrNull == null ? (ok ? SharedNotice : ShareFailedNotice) : GameTexts.Get(ok ? "copied_to_clipboard" : "clipboard_failed"), Now() + NoticeSeconds);
    }

    /// <summary>The note to show now, or null.</summary>
    public string? CurrentNotice() => Notice is { } n && Now() < n.Until ? n.Text : null;
}
