using System.Runtime.InteropServices;

namespace Glyphwarden.Desktop.Platform;

/// <summary>The SDL library that MonoGame loads for the window, for the few calls MonoGame does not offer.</summary>
internal static class SdlLibrary
{
    private static IntPtr handle;
    private static bool looked;

    /// <summary>A function of SDL, or null when the library or the function is not there.</summary>
    public static T? Function<T>(string name) where T : Delegate
    {
        var lib = Handle();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, name, out var fn)) return null;
        return Marshal.GetDelegateForFunctionPointer<T>(fn);
    }

    private static IntPtr Handle()
    {
        if (looked) return handle;
        looked = true;
        foreach (var name in LibraryNames())
            if (NativeLibrary.TryLoad(name, out handle) ||
                NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out handle) ||
                NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name), out handle))
                return handle;
        return handle = IntPtr.Zero;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
        : ["libSDL2-2.0.so.0", "libSDL2.so"];
}
