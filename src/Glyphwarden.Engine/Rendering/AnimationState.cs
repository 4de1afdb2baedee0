namespace Glyphwarden.Engine;

/// <summary>A state of an animation controller, playing one clip (or none: the picture stays as it is).</summary>
public sealed record AnimationState(string Name, AnimationClip? Clip);
