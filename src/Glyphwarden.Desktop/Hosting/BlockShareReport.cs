using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>
/// How samey pictures are, told as the room pictures and a sampled replay tell it: each picture's
/// share of its most common 64 x 64 block, against the goal, then the worst pictures.
/// </summary>
internal sealed class BlockShareReport
{
    /// <summary>The most a picture's commonest block may cover: a fifth, or in a dark room without the torch two fifths.</summary>
    public const double Goal = 0.20, DarkGoal = 0.40;

    /// <summary>How many of the most repetitive pictures the closing lines name.</summary>
    public const int WorstShown = 10;

    private readonly List<(string Picture, double Share, bool Dark)> shares = new();

    /// <summary>The line that tells how much of a picture its most common block covers; tests read it.</summary>
    public static string Line(string picture, double share, bool darkWithoutTorch) =>
        $"block-share {picture}: the most common {BlockShare.BlockSize} x {BlockShare.BlockSize} block covers {share * 100:0.0}%"
        + (darkWithoutTorch ? " (dark, without the torch)" : "")
        + (share > (darkWithoutTorch ? DarkGoal : Goal) ? ", over the goal" : "");

    /// <summary>Measures one picture, tells it and keeps it for the closing lines.</summary>
    public void Add(string picture, Microsoft.Xna.Framework.Color[] pixels, int width, int height, bool darkWithoutTorch, Log log)
    {
        var share = BlockShare.MostCommon(pixels, width, height);
        shares.Add((picture, share, darkWithoutTorch));
        log.Info(Line(picture, share, darkWithoutTorch));
    }

    /// <summary>The closing lines: the most repetitive pictures, worst first, and how many miss the goal.</summary>
    public void Close(Log log)
    {
        if (shares.Count == 0) return;
        var over = shares.Count(s => s.Share > (s.Dark ? DarkGoal : Goal));
        log.Info($"block-share: {shares.Count} pictures, {over} over the goal (at most {Goal * 100:0}%, dark rooms without the torch {DarkGoal * 100:0}%); the worst:");
        foreach (var (picture, share, dark) in shares.OrderByDescending(s => s.Share).Take(WorstShown))
            log.Info("  " + Line(picture, share, dark));
        var lit = shares.Where(s => !s.Dark).Select(s => s.Share).DefaultIfEmpty(0).Max();
        log.Info($"block-share: the worst lit picture {lit * 100:0.0}%"
            + (shares.Any(s => s.Dark) ? $", the worst dark one without the torch {shares.Where(s => s.Dark).Max(s => s.Share) * 100:0.0}%." : "."));
    }
}
