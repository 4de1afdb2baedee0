using System.Runtime.InteropServices;

namespace Glyphwarden.Desktop.Platform;

/// <summary>The system clipboard, through SDL.</summary>
internal static class Clipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetText(IntPtr utf8);

    private static readonly Lazy<SetText?> setText = new(() => SdlLibrary.Function<SetText>("SDL_SetClipboardText"));

    /// <summary>Puts the text on the clipboard; false when there is no clipboard (no window).</summary>
    public static bool TrySet(string text)
    {
        if (setText.Value is not { } set) return false;
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            return set(utf8) == 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }
}
