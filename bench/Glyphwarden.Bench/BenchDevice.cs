using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphwarden.Bench;

/// <summary>The drawing benchmarks' window: a 1280 x 720 GL device without vertical sync, and a one-pixel read-back.</summary>
internal static class BenchDevice
{
    /// <summary>Makes a game with its graphics device (needs a display); dispose the game when done.</summary>
    public static (Game Game, GraphicsDevice Device) Create()
    {
        var game = new Game();
        var graphics = new GraphicsDeviceManager(game) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = false };
        ((IGraphicsDeviceManager)graphics).CreateDevice();
        return (game, game.GraphicsDevice);
    }

    /// <summary>
    /// Lets the GPU finish what it was given, then closes the game. Mesa's software renderer can hang
    /// for good when its context goes while a frame that was never presented is still being drawn
    /// (one of its worker threads leaves, the others wait for it), and benchmarks draw such frames.
    /// </summary>
    public static void Close(Game game)
    {
        WaitForGpu(game.GraphicsDevice, new Color[1]);
        game.Dispose();
    }

    /// <summary><see cref="Close"/> at the end of a using scope.</summary>
    public static IDisposable Closing(Game game) => new Closer(game);

    private sealed class Closer(Game game) : IDisposable
    {
        public void Dispose() => Close(game);
    }

    /// <summary>Reads one pixel back, so that a timing includes the GPU's part of the picture.</summary>
    public static void WaitForGpu(GraphicsDevice device, Color[] pixel) =>
        device.GetBackBufferData(new Rectangle(0, 0, 1, 1), pixel, 0, 1);
}
