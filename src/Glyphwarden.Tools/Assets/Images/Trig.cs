using Glyphwarden.Tools.Assets.Audio;

namespace Glyphwarden.Tools.Assets.Images;

/// <summary>Sine and cosine that give the same result on every machine, for art that must not change between runs.</summary>
public static class Trig
{
    public static double Sin(double x) => Synth.Sin(x);
    public static double Cos(double x) => Synth.Sin(x + Math.PI / 2);
}
