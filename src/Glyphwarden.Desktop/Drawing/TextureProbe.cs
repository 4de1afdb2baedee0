namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// Counts the managed bytes a texture cache spends loading pictures on their first use (reading and
/// decoding the files), so that allocation checks can tell a first load from a steady frame.
/// Benchmarks and allocation tests install one on <see cref="TextureCache.Probe"/>; the game runs
/// without one, and then a load counts nothing.
/// </summary>
internal sealed class TextureProbe
{
    /// <summary>Managed bytes allocated on this thread by first loads since the probe was installed.</summary>
    public long LoadAllocatedBytes { get; private set; }

    /// <summary>The probe installed on the cache, installing one if there is none.</summary>
    public static TextureProbe Of(TextureCache textures) => textures.Probe ??= new TextureProbe();

    internal static long BytesNow() => GC.GetAllocatedBytesForCurrentThread();

    internal void AddLoad(long before) => LoadAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
}
