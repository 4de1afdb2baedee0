using System.Runtime.InteropServices;

namespace Glyphwarden.Desktop.Platform;

/// <summary>The system clipboard, through the SDL library that MonoGame already loads for the window.</summary>
internal static class Clipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetText(IntPtr utf8);

    private static SetText? setText;
    private static bool looked;

    /// <summary>Puts the text on the clipboard; false when there is no clipboard (no window).</summary>
    public static bool TrySet(string text)
    {
        var set = Find();
        if (set == null) return false;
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

    private static SetText? Find()
    {
        if (looked) return setText;
        looked = true;
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib) &&
                !NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out lib) &&
                !NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name), out lib))
                continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var fn))
                return setText = Marshal.GetDelegateForFunctionPointer<SetText>(fn);
        }
        return null;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
        : ["libSDL2-2.0.so.0", "libSDL2.so"];
}
