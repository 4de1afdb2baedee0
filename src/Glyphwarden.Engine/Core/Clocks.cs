namespace Glyphwarden.Engine;

/// <summary>The local date and time.</summary>
public interface IClock
{
    /// <summary>Local date and time as 100-nanosecond ticks since 1 January of year 1.</summary>
    long NowTicks { get; }
}

/// <summary>A clock that shows a set time (tests).</summary>
public sealed class FixedClock(long ticks) : IClock
{
    public long NowTicks { get; set; } = ticks;
}

/// <summary>The computer's own clock.</summary>
public sealed class SystemClock : IClock
{
    public long NowTicks => DateTime.Now.Ticks;
}
