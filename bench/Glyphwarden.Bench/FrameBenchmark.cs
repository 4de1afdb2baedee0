using System.Collections;
using BenchmarkDotNet.Attributes;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

/// <summary>
/// One frame of a scene of 1,000 objects with per-frame callbacks and 100 waiting routines, in
/// steady state: the time it takes and the managed bytes it allocates (the goal is none).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int Objects = 1000;
    private const int Routines = 100;

    private Runtime runtime = null!;

    private sealed class Ticker : Component
    {
        public float Travelled;
        protected internal override void OnUpdate() => Travelled += Time.DeltaTime;
    }

    private sealed class Follower : Component
    {
        public float Seen;
        protected internal override void OnLateUpdate() => Seen = Transform.LocalPosition.X;
    }

    private sealed class Waiter : Component
    {
        public int Kind;
        public int Resumes;

        protected internal override void OnStart() => StartRoutine(Kind switch
        {
            0 => LongGameWait(),
            1 => LongRealWait(),
            2 => RepeatingWait(),
            _ => EveryFrame(),
        });

        private IEnumerator LongGameWait()
        {
            yield return Wait.Seconds(1e9f);
        }

        private IEnumerator LongRealWait()
        {
            yield return Wait.RealSeconds(1e9f);
        }

        // A wait kept and yielded again costs nothing per round.
        private IEnumerator RepeatingWait()
        {
            var wait = Wait.Seconds(0.25f);
            while (true)
            {
                yield return wait;
                Resumes++;
            }
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Resumes++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Log = new Log { WriteToStandardError = false } });
        runtime.Scenes.Register("Bench", scene =>
        {
            for (var i = 0; i < Objects; i++)
            {
                var parent = i % 10 == 0 ? null : scene.RootObjects[^1];
                var o = scene.CreateObject($"object {i}", parent);
                o.AddComponent<Ticker>();
                if (i % 4 == 0) o.AddComponent<Follower>();
                if (i < Routines) o.AddComponent<Waiter>().Kind = i % 4;
            }
        });
        runtime.Scenes.LoadScene("Bench");
        // Past the load, the starts and the first rounds of every wait.
        for (var i = 0; i < 120; i++) runtime.Frame(HeadlessRunner.FrameTime);
        if (runtime.Routines.Count != Routines) throw new InvalidOperationException($"{runtime.Routines.Count} routines run, not {Routines}.");
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void Frame() => runtime.Frame(HeadlessRunner.FrameTime);
}
