/*
 * Times the start-up of a bare MonoGame window. Main reads the process's start time, then Run
 * blocks while the window loads its content and draws. The first Draw leaves its time in DrawnAt
 * and asks to exit, after which Main prints the difference, or returns 1 when no time was left.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphwarden.BareWindow;

/// <summary>
/// The anchor of the start-up benchmark: a bare MonoGame window of the game's size that draws one
/// picture, exits and prints the milliseconds from the process's start to that picture.
/// </summary>
public static class Program
{
    public static int Main()
    {
        // Converted to UTC to match DrawnAt; a local time would add the zone's offset to the
        // result.
        var startedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        using var window = new Window();
        window.Run();
        if (window.DrawnAt is not { } at)
        {
            Console.Error.WriteLine("No frame was drawn.");
            return 1;
        }
        Console.WriteLine((at - startedAt).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
        return 0;
    }

    private sealed class Window : Game
    {
        private SpriteBatch? batch;
        private Texture2D? pixel;

        public Window()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
            // Inside this class the name Window means the property inherited from Game, not the
            // class itself.
            Window.AllowUserResizing = true;
        }

        public DateTime? DrawnAt { get; private set; }

        protected override void LoadContent()
        {
            batch = new SpriteBatch(GraphicsDevice);
            pixel = new Texture2D(GraphicsDevice, 1, 1);
            pixel.SetData([Color.White]);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            batch!.Begin();
            batch.Draw(pixel!, new Rectangle(100, 100, 32, 32), Color.White);
            batch.End();
            // Keeps the first time if Draw runs again before the exit takes effect. It is taken
            // before the frame is presented, which MonoGame does after Draw returns.
            DrawnAt ??= DateTime.UtcNow;
            base.Draw(gameTime);
            Exit();
        }

        protected override void UnloadContent()
        {
            pixel?.Dispose();
            batch?.Dispose();
        }
    }
}
