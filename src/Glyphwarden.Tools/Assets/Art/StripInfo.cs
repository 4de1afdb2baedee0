namespace Glyphwarden.Tools.Assets.Art;

/// <summary>How a strip is cut into frames and played; written to the picture's sidecar.</summary>
public sealed record StripInfo(int FrameWidth, int FrameHeight, double Fps, bool Loop);
