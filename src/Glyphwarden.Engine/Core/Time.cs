namespace Glyphwarden.Engine;

/// <summary>
/// Clocks of the frame loop. Game time runs at <see cref="TimeScale"/>; real time always runs.
/// </summary>
public sealed class Time
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Game seconds since the runtime started (stands still at time scale 0).</summary>
    public double GameTime { get; internal set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Length of this frame in game time: the real frame time times the time scale.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Length of this frame in real time.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Factor of game time to real time: 1 in play, 0 while paused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Number of fixed physics steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    private float timeScale = 1f;
}
