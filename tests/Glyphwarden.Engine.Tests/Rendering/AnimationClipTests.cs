/*
 * Pins how an AnimationClip turns a time in seconds into a frame index and a picture. The Frames
 * helper cuts numbered pictures from one strip, and the tests ask clips that have a frame rate, a
 * duration per frame, or no way to advance. The last test reaches the same lookup through
 * TileCell.PictureAt.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Rendering;

public class AnimationClipTests
{
    private static List<Picture> Frames(int n) =>
        Enumerable.Range(0, n).Select(i => new Picture("images/strip.png", i * 32, 0, 32, 32) { Name = $"f{i}" }).ToList();

    [Theory]
    // Three frames at 10 a second: each shows for 0.1 s.
    [InlineData(true, 0.0, 0)]
    [InlineData(true, 0.0999, 0)]
    [InlineData(true, 0.1, 1)]
    [InlineData(true, 0.3, 0)]
    [InlineData(true, 0.75, 1)]
    [InlineData(true, -0.05, 2)]
    [InlineData(false, 0.25, 2)]
    [InlineData(false, 5.0, 2)]
    [InlineData(false, -1.0, 0)]
    public void The_frame_at_a_time_wraps_for_a_loop_and_holds_the_last_otherwise(bool loop, double seconds, int frame)
    {
        // The clip lasts 0.3 s, so the loop reads 0.75 as 0.15 (frame 1) and -0.05 as 0.25 (frame
        // 2). Without the loop, times outside the clip are held at its first or last frame.
        var clip = new AnimationClip("walk", Frames(3), 10f, loop);
        Assert.Equal(frame, clip.FrameIndexAt(seconds));
        Assert.Equal($"f{frame}", clip.FrameAt(seconds)!.Name);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.099, 0)]
    [InlineData(0.1, 1)]
    [InlineData(0.349, 1)]
    [InlineData(0.35, 2)]
    [InlineData(0.4, 0)]
    public void Frames_with_their_own_durations_show_each_for_its_time(double seconds, int frame)
    {
        // Tiled-style belt: 100 ms, 250 ms, 50 ms.
        var clip = new AnimationClip("belt", Frames(3), new[] { 0.1f, 0.25f, 0.05f });
        Assert.Equal(0.4f, clip.Duration, 5);
        Assert.Equal(frame, clip.FrameIndexAt(seconds));
    }

    [Fact]
    public void Clips_that_cannot_advance_show_their_first_frame_or_nothing()
    {
        Assert.Null(new AnimationClip("none", Frames(0)).FrameAt(1));
        Assert.Equal(0, new AnimationClip("still", Frames(3), 0f).FrameIndexAt(12));
        // Durations that add up to zero leave no length to wrap by, so the answer must be frame 0.
        Assert.Equal(0, new AnimationClip("zero", Frames(2), new[] { 0f, 0f }).FrameIndexAt(12));
        Assert.Throws<ArgumentException>(() => new AnimationClip("bad", Frames(2), new[] { 0.1f }));
    }

    [Fact]
    public void An_animated_tile_shows_its_clips_frame_and_a_still_tile_its_picture()
    {
        var frames = Frames(2);
        var still = new TileCell(frames[0]);
        var belt = new TileCell(frames[0], Animation: new AnimationClip("belt", frames, 5f));
        Assert.Same(frames[0], still.PictureAt(3.3));
        // At 5 frames a second a frame lasts 0.2 s, so 0.2 starts the second frame and 0.4 wraps
        // to the first.
        Assert.Same(frames[1], belt.PictureAt(0.2));
        Assert.Same(frames[0], belt.PictureAt(0.4));
    }
}
