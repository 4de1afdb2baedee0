using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Desktop.Input;

internal sealed partial class DeviceInput
{
    /// <summary>The readings of this moment from MonoGame's devices, with the clicks SDL reported.</summary>
    public static DeviceFrame Read(MouseButtonEvents? clicks = null, IReadOnlyList<Keys>? keyPresses = null)
    {
        // Most frames have no touch: they build no list.
        IReadOnlyList<(Vector2, bool)> touches = [];
        try
        {
            var state = TouchPanel.GetState();
            if (state.Count > 0)
            {
                var list = new List<(Vector2, bool)>(state.Count);
                foreach (var t in state)
                    list.Add((new Vector2(t.Position.X, t.Position.Y), t.State is TouchLocationState.Pressed or TouchLocationState.Moved));
                touches = list;
            }
        }
        catch (InvalidOperationException)
        {
            // No touch screen on this machine.
        }
        return new DeviceFrame(Keyboard.GetState(), Mouse.GetState(), GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One), touches, clicks?.Take(), keyPresses);
    }
}
