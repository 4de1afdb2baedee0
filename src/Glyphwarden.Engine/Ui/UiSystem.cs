namespace Glyphwarden.Engine;

/// <summary>Routes the pointer and typed text to the interface widgets, once a frame.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Delivers this frame's pointer edges and typed text to the widgets.</summary>
    internal void Process()
    {
        _ = runtime;
    }
}
