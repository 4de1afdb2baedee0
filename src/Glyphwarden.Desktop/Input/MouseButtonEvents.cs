using System.Runtime.InteropServices;
using Glyphwarden.Desktop.Platform;

namespace Glyphwarden.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button as SDL reports it. Reading the mouse once a
/// frame misses a quick click whose press and release both fall between two frames; these events
/// keep it.
/// </summary>
internal sealed class MouseButtonEvents : IDisposable
{
    private const int MouseButtonDown = 0x401;
    private const int MouseButtonUp = 0x402;
    private const int LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatch(EventFilter filter, IntPtr userData);

    private readonly EventFilter filter;
    private static readonly List<(bool Down, int X, int Y)> none = new();
    private readonly List<(bool Down, int X, int Y)> pending = new();
    private readonly bool watching;

    public MouseButtonEvents()
    {
        filter = OnEvent;
        if (SdlLibrary.Function<EventWatch>("SDL_AddEventWatch") is { } add)
        {
            add(filter, IntPtr.Zero);
            watching = true;
        }
    }

    /// <summary>The presses and releases since the last call, in order, in window pixels.</summary>
    public IReadOnlyList<(bool Down, int X, int Y)> Take()
    {
        lock (pending)
        {
            // Most frames have no click: they share one empty list.
            if (pending.Count == 0) return none;
            var taken = pending.ToList();
            pending.Clear();
            return taken;
        }
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state,
        // clicks, padding (1 byte each), x, y.
        var type = Marshal.ReadInt32(e, 0);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(e, 16) == LeftButton)
            lock (pending) pending.Add((type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
        return 1;
    }

    public void Dispose()
    {
        if (watching && SdlLibrary.Function<EventWatch>("SDL_DelEventWatch") is { } remove) remove(filter, IntPtr.Zero);
    }
}
