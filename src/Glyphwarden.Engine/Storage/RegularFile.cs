using System.Runtime.InteropServices;

namespace Glyphwarden.Engine;

/// <summary>
/// Whether a path names a plain file: what the game reads as a room, a replay or a store must be
/// one, since a FIFO would hold the read forever and a device such as /dev/zero never ends.
/// </summary>
public static class RegularFile
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const ushort TypeMask = 0xF000;
    private const ushort Regular = 0x8000;
    private const ushort Directory = 0x4000;
    private const ushort Fifo = 0x1000;
    private const ushort CharacterDevice = 0x2000;
    private const ushort BlockDevice = 0x6000;
    private const ushort Socket = 0xC000;

    /// <summary>
    /// Null when <paramref name="path"/> is a regular file (links followed); otherwise what it is
    /// instead ("a FIFO", "a device", "a directory", "missing"), for a line naming the file.
    /// </summary>
    public static string? Problem(string path)
    {
        if (System.IO.Directory.Exists(path)) return "a directory";
        if (!File.Exists(path)) return "missing";
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) switch
        {
            Regular => null,
            Directory => "a directory",
            Fifo => "a FIFO (a named pipe), not a file",
            CharacterDevice or BlockDevice => "a device, not a file",
            Socket => "a socket, not a file",
            _ => "not a regular file",
        };
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, byte[] buffer);
}
