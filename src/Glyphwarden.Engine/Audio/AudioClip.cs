namespace Glyphwarden.Engine;

/// <summary>A sound: the file it comes from (a WAV or OGG under content/, by resource path).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float duration = 0f)
    {
        Name = name;
        Path = path;
        Duration = duration;
    }

    public string Name { get; }

    /// <summary>The sound file, relative to content/ ("sounds/key.wav").</summary>
    public string Path { get; }

    /// <summary>Length in seconds, when known (0: unknown).</summary>
    public float Duration { get; }

    public override string ToString() => Name;
}
