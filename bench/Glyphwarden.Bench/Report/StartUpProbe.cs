using System.Diagnostics;
using System.Globalization;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Bench.Report;

/// <summary>
/// Start-up to the first drawn frame: <c>first-frame game</c> or <c>first-frame bare</c> starts the
/// game's window (or a bare MonoGame window), draws one frame, exits and prints the milliseconds from
/// the process's start to that frame.
/// </summary>
internal static class StartUpProbe
{
    public const string Command = "first-frame";
    public const int Runs = 7;

    /// <summary>Median milliseconds of the game and of the bare window, each in fresh processes, taken in turn.</summary>
    public static (double Game, double Bare) Measure()
    {
        var game = new double[Runs];
        var bare = new double[Runs];
        // One of each first, unmeasured, so that neither pays for a cold disk cache alone.
        Once("bare");
        Once("game");
        for (var i = 0; i < Runs; i++)
        {
            bare[i] = Once("bare");
            game[i] = Once("game");
        }
        return (Timing.Median(game), Timing.Median(bare));
    }

    private static double Once(string which) =>
        double.Parse(PerformanceReport.RunChild([Command, which], TimeSpan.FromMinutes(2)).Trim().Split('\n')[^1], CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        var which = args.Length > 1 ? args[1] : "game";
        var startedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        DateTime? drawn;
        if (which == "bare")
        {
            using var bare = new BareWindow();
            bare.Run();
            drawn = bare.DrawnAt;
        }
        else
        {
            var data = Path.Combine(Path.GetTempPath(), "glyphwarden-start-" + Guid.NewGuid().ToString("N"));
            try
            {
                var log = new Log { WriteToStandardError = false };
                using (var game = new DesktopGame(new LaunchOptions { DataDir = data, Frames = 1 }, null, log))
                {
                    game.Run();
                    drawn = game.FirstFrameDrawnAt;
                }
                log.Dispose();
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) { }
            }
        }
        if (drawn is not { } at)
        {
            Console.Error.WriteLine("No frame was drawn.");
            return 1;
        }
        Console.WriteLine((at - startedAt).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>A bare MonoGame window of the game's size that draws one picture once and exits.</summary>
    private sealed class BareWindow : Game
    {
        private SpriteBatch? batch;
        private Texture2D? pixel;

        public BareWindow()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = DesktopGame.DefaultWidth, PreferredBackBufferHeight = DesktopGame.DefaultHeight };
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
