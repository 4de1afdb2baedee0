using System.Runtime.InteropServices;

namespace Glyphwarden.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own lines on standard error while the sound output
/// looks for a device: on a machine without sound the game says so once, in its own words.
/// </summary>
internal static class AlsaQuiet
{
    // ALSA's handler is variadic; one that reads none of the extra arguments is safe to pass.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHandler(IntPtr handler);

    private static readonly ErrorHandler ignore = (_, _, _, _, _) => { };
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        Marshal.GetDelegateForFunctionPointer<SetHandler>(set)(Marshal.GetFunctionPointerForDelegate(ignore));
    }
}
