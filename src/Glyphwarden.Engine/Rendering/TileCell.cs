namespace Glyphwarden.Engine;

/// <summary>One cell of a drawn tile layer: a picture, Tiled's flips, and the tile's animation if it has one.</summary>
public readonly record struct TileCell(Picture? Picture, bool FlipX = false, bool FlipY = false, bool FlipDiagonal = false, AnimationClip? Animation = null)
{
    /// <summary>
    /// The picture the cell shows <paramref name="seconds"/> of game time into the scene: its
    /// animation's frame then, or its still picture. All animated tiles of a kind run in step.
    /// </summary>
    public Picture? PictureAt(double seconds) => Animation?.FrameAt(seconds) ?? Picture;
}
