using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Assets.Art;

/// <summary>A generated picture under content/images, with what its sidecar says (nothing when both are null).</summary>
public sealed record GeneratedPicture(string Name, Pixmap Image, StripInfo? Strip = null, (double X, double Y)? Pivot = null)
{
    public static GeneratedPicture Animation(string name, IReadOnlyList<Pixmap> frames, double fps, bool loop, (double, double)? pivot = null) =>
        new(name, Pixmap.Strip(frames), new StripInfo(frames[0].Width, frames[0].Height, fps, loop), pivot);

    public int FrameCount => Strip is null ? 1 : Image.Width / Strip.FrameWidth;

    /// <summary>The frames, left to right (one for a still picture).</summary>
    public IEnumerable<Pixmap> Frames()
    {
        if (Strip is null) { yield return Image; yield break; }
        for (var k = 0; k < FrameCount; k++)
            yield return Image.Crop(k * Strip.FrameWidth, 0, Strip.FrameWidth, Strip.FrameHeight);
    }
}
