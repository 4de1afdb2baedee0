namespace Glyphwarden.Engine;

/// <summary>
/// The operating system's services the game uses: the system browser, the Java bridge of the
/// phone build (answered by a stand-in on the desktop) and the share sheet.
/// </summary>
public interface IPlatform
{
    /// <summary>Opens an http or https address in the system browser; anything else is refused with a log line.</summary>
    void OpenUrl(string url);

    /// <summary>The Java bridge; calls it cannot answer throw <see cref="JavaException"/>.</summary>
    IJavaBridge Java { get; }

    /// <summary>Ends the game after this frame (the desktop's Quit); a platform without a way out ignores it.</summary>
    void Quit()
    {
    }
}

/// <summary>A platform with no browser and a bridge that answers nothing (headless runs and tests).</summary>
public sealed class NullPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = new();

    public IJavaBridge Java { get; } = new NullJavaBridge();

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    /// <summary>Whether the game has asked to end.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    private sealed class NullJavaBridge : IJavaBridge
    {
        public JavaClass FindClass(string name) => throw new JavaException($"No Java class '{name}' on this platform.");

        public JavaObject CurrentActivity => throw new JavaException("There is no activity on this platform.");
    }
}
