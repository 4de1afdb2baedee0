using BenchmarkDotNet.Attributes;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

/// <summary>
/// Base of the benchmarks that time one frame of a room built in code: the room is loaded and
/// left to settle for two seconds, then each iteration runs one frame.
/// </summary>
[MemoryDiagnoser]
public abstract class RoomFrameBenchmark
{
    protected Runtime runtime = null!;

    /// <summary>The room's runtime, for the report's counts.</summary>
    public Runtime Runtime => runtime;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Log = new Log { WriteToStandardError = false }, Random = new Rng(1) });
        runtime.Scenes.Register("Room1", Build);
        runtime.Scenes.LoadScene("Room1");
        for (var i = 0; i < 120; i++) runtime.Frame(HeadlessRunner.FrameTime);
        AfterSettling();
    }

    /// <summary>Puts the room's objects into the scene.</summary>
    protected abstract void Build(Scene s);

    /// <summary>Changes made once the room has settled, before timing starts.</summary>
    protected virtual void AfterSettling() { }

    [Benchmark]
    public void Frame() => runtime.Frame(HeadlessRunner.FrameTime);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
