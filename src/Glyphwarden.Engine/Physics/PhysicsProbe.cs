using System.Diagnostics;

namespace Glyphwarden.Engine;

/// <summary>
/// Measures the physics engine's own share of the work: the managed bytes it allocates and the
/// time it spends in its step and in moving placed bodies. Benchmarks and allocation tests install
/// one on <see cref="PhysicsWorld.Probe"/>; the game's frame runs without one, and then reads no
/// clock and counts nothing.
/// </summary>
public sealed class PhysicsProbe
{
    /// <summary>
    /// Managed bytes allocated inside the physics engine's step, ray queries and fixture moves on
    /// this thread, so that allocation checks can tell the engine's share from ours.
    /// </summary>
    public long AetherAllocatedBytes { get; private set; }

    /// <summary>Stopwatch ticks spent inside the physics engine's own step.</summary>
    public long AetherStepTicks { get; private set; }

    /// <summary>
    /// Stopwatch ticks spent moving bodies in the physics engine to where the game placed their
    /// objects (its broad-phase tree updates); counted only while <see cref="CountMoves"/> is on,
    /// as it costs two clock reads a moved body.
    /// </summary>
    public long AetherMoveTicks { get; private set; }

    /// <summary>Whether <see cref="AetherMoveTicks"/> is counted.</summary>
    public bool CountMoves { get; set; }

    /// <summary>The probe installed on the runtime's physics world, installing one if there is none.</summary>
    public static PhysicsProbe Of(Runtime runtime) => runtime.Physics.Probe ??= new PhysicsProbe();

    internal long BytesNow() => GC.GetAllocatedBytesForCurrentThread();

    internal void AddBytes(long before) => AetherAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;

    internal static long Now() => Stopwatch.GetTimestamp();

    internal void AddStep(long started, long bytesBefore)
    {
        AetherStepTicks += Stopwatch.GetTimestamp() - started;
        AddBytes(bytesBefore);
    }

    internal void AddMove(long started) => AetherMoveTicks += Stopwatch.GetTimestamp() - started;
}
