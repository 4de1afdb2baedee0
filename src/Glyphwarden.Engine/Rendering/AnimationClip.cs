namespace Glyphwarden.Engine;

/// <summary>
/// A clip: pictures shown in turn, at a frame rate or for a time each, looping or holding the last.
/// </summary>
public sealed class AnimationClip
{
    // Time is read a hair late so that 0.1 s at 10 frames a second counts as frame 1, not 0.999.
    private const double Slack = 1e-6;

    private readonly double[]? frameEnds;

    public AnimationClip(string name, IReadOnlyList<Picture> frames, float frameRate = 10f, bool loop = true)
    {
        Name = name;
        Frames = frames;
        FrameRate = frameRate;
        Loop = loop;
    }

    /// <summary>
    /// A clip whose frames last as long as given, in seconds, one for each frame (as a Tiled tile
    /// animation gives them); a frame of no length or less is skipped.
    /// </summary>
    public AnimationClip(string name, IReadOnlyList<Picture> frames, IReadOnlyList<float> frameDurations, bool loop = true)
    {
        if (frameDurations.Count != frames.Count)
            throw new ArgumentException($"The clip '{name}' has {frames.Count} frames but {frameDurations.Count} frame durations.", nameof(frameDurations));
        Name = name;
        Frames = frames;
        Loop = loop;
        FrameDurations = frameDurations;
        frameEnds = new double[frames.Count];
        double end = 0;
        for (var i = 0; i < frames.Count; i++) frameEnds[i] = end += Math.Max(0, frameDurations[i]);
        FrameRate = end > 0 ? (float)(frames.Count / end) : 0f;
    }

    public string Name { get; }
    public IReadOnlyList<Picture> Frames { get; }

    /// <summary>Frames a second (for a clip of frame durations: the average).</summary>
    public float FrameRate { get; }
    public bool Loop { get; }

    /// <summary>How long each frame lasts, when the clip was made with frame durations; else null.</summary>
    public IReadOnlyList<float>? FrameDurations { get; }

    /// <summary>Length of one pass through the frames, in seconds (0 for a clip that cannot advance).</summary>
    public float Duration => frameEnds is { Length: > 0 } ends ? (float)ends[^1] : FrameRate > 0 ? Frames.Count / FrameRate : 0f;

    /// <summary>
    /// The index of the frame shown <paramref name="seconds"/> after the clip started: a looping clip
    /// wraps around (also backwards, for negative times), another holds its first and last frames.
    /// 0 for a clip without frames or without time to advance.
    /// </summary>
    public int FrameIndexAt(double seconds)
    {
        var count = Frames.Count;
        if (count <= 1 || double.IsNaN(seconds)) return 0;
        var duration = (double)Duration;
        if (duration <= 0) return 0;
        var t = seconds + Slack;
        if (Loop)
        {
            t %= duration;
            if (t < 0) t += duration;
        }
        else if (t >= duration) return count - 1;
        else if (t < 0) return 0;

        if (frameEnds == null) return Math.Min(count - 1, (int)(t * FrameRate));
        for (var i = 0; i < count; i++)
            if (t < frameEnds[i]) return i;
        return count - 1;
    }

    /// <summary>The picture shown <paramref name="seconds"/> after the clip started, or null for a clip without frames.</summary>
    public Picture? FrameAt(double seconds) => Frames.Count == 0 ? null : Frames[FrameIndexAt(seconds)];

    public override string ToString() => Name;
}
