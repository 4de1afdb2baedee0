using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Desktop.Support;

/// <summary>
/// A room interface as the content builds it: a canvas with the on-screen controls under
/// "Controls", and a "Pause Button"; every control event is written down in order.
/// </summary>
public sealed class ControlsRoom : IDisposable
{
    public ControlsRoom()
    {
        Log = new Log { Capture = true, WriteToStandardError = false };
        Runtime = new Runtime(new RuntimeOptions { Log = Log });
        Runner = new HeadlessRunner(Runtime);
        Runner.LoadScene("Room1", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            var controls = scene.CreateObject("Controls", canvas);
            foreach (var name in new[] { "Left", "Right", "Up", "Down", "Jump" })
            {
                var button = scene.CreateObject(name, controls).AddComponent(new Button());
                button.Pressed += () => Events.Add($"{name} down");
                button.Released += () => Events.Add($"{name} up");
            }
            controls.AddComponent<Glyphwarden.Player.ButtonsManager>();
            scene.CreateObject("Pause Button", canvas).AddComponent(new Button()).AddListener(() => Events.Add("pause"));
        });
        Runner.Step();
    }

    public Log Log { get; }
    public Runtime Runtime { get; }
    public HeadlessRunner Runner { get; }
    public List<string> Events { get; } = new();

    public GameObject Controls => Runtime.FindObject("Controls", includeInactive: true)!;

    public void Dispose() => Runtime.Dispose();
}
