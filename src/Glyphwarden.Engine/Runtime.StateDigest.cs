namespace Glyphwarden.Engine;

// The state digest that replays and determinism checks compare.
public sealed partial class Runtime
{
    /// <summary>
    /// A digest of the scene's objects (names, active flags, layers, positions to 4 decimals) and
    /// of the active scene's name, for determinism checks. It is the same in every process, so runs
    /// can be compared across processes and machines.
    /// </summary>
    public ulong StateDigest()
    {
        var digest = new Fnv1a();
        foreach (var scene in (ReadOnlySpan<Scene>)[ActiveScene, KeepAliveScene])
            foreach (var root in scene.RootObjects)
                AddToDigest(ref digest, root);
        digest.Add(ActiveScene.Name);
        return digest.Value;
    }

    private static void AddToDigest(ref Fnv1a digest, GameObject o)
    {
        digest.Add(o.Name);
        digest.Add(o.ActiveInHierarchy ? 1 : 0);
        var p = o.Transform.Position;
        digest.Add(Rounded(p.X));
        digest.Add(Rounded(p.Y));
        digest.Add(o.Layer);
        foreach (var child in o.Children) AddToDigest(ref digest, child);

        // -0 and 0 are one position.
        static int Rounded(float v) => BitConverter.SingleToInt32Bits(MathF.Round(v, 4) + 0f);
    }

    /// <summary>64-bit FNV-1a: unlike <see cref="HashCode"/> it is not seeded per process.</summary>
    private struct Fnv1a
    {
        public ulong Value = 14695981039346656037UL;

        public Fnv1a() { }

        public void Add(int v)
        {
            for (var i = 0; i < 4; i++, v >>= 8) Value = (Value ^ (byte)v) * 1099511628211UL;
        }

        public void Add(string s)
        {
            Add(s.Length);
            foreach (var ch in s) Add(ch);
        }
    }
}
