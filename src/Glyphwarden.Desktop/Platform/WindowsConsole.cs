using System.Runtime.InteropServices;

namespace Glyphwarden.Desktop.Platform;

/// <summary>
/// On Windows the game is a windowed program, so no console opens beside it when it is started
/// from Explorer. Started from a terminal, it writes its lines (--help, a replay's closing line,
/// a bad option) to that terminal's console.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output sent to a file or a pipe already has somewhere to go.
        var handle = GetStdHandle(StandardOutput);
        if (handle != IntPtr.Zero && handle != new IntPtr(-1)) return;
        AttachConsole(AttachParentProcess);
    }

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int standardHandle);
}
