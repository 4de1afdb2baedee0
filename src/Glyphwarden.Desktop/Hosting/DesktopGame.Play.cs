using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Desktop.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Desktop.Hosting;

// Play: each frame's input comes from the keyboard, the mouse, touch and gamepads.
internal sealed partial class DesktopGame
{
    private readonly List<Keys> keyPresses = new();
    private readonly List<Keys> framePresses = new();
    private readonly Func<Vector2, Vector2?> toVirtual;
    private VirtualScreen screen;
    private MouseButtonEvents? clicks;

    /// <summary>Reads the devices into the engine for the coming frame (and tells a recording what they did).</summary>
    private void FeedDevices(DeviceInput devices)
    {
        screen = VirtualScreen.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        // Not gated on focus: without a window manager the window may never hear that it has it,
        // and an unfocused window reads no keys anyway.
        framePresses.Clear();
        framePresses.AddRange(keyPresses);
        keyPresses.Clear();
        recorder?.BeforeFrame();
        devices.Apply(DeviceInput.Read(clicks, framePresses), toVirtual);
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (Session is not { Replay: null } session) return;
        if (e.Character == '\b')
        {
            session.Runtime.Input.AddBackspace();
            RecordBackspace();
        }
        else if (!char.IsControl(e.Character))
        {
            session.Runtime.Input.AddText(e.Character.ToString());
            recorder?.Typed(e.Character.ToString());
        }
    }
}
