using Glyphwarden.Engine;
using Glyphwarden.Loading.Tiled;

namespace Glyphwarden.Loading;

/// <summary>
/// Dresses a tile layer for the picture: rock gets edge and corner pieces where it meets open space,
/// fill variants mixed by cell position, and in deep rock the architecture of a level (carved bands,
/// buttresses, blind arches, cracks); the back wall gets its own variants, a shadow under ceilings
/// and arched openings onto the backdrop. Beyond the map the layer goes on as its edge does, dressed
/// the same way, so the surround is architecture rather than one cell repeated. The pieces come from
/// the tileset by name (see content/README.md); a tileset without them leaves its tiles as they are.
/// Only the drawing changes: colliders and everything that reads the room see the map's own tiles.
/// </summary>
internal static class TileDressing
{
    /// <summary>How far beyond the map the dressing reaches: past half a view (10 x 5.6 tiles) from any edge cell.</summary>
    public const int MarginX = 14, MarginY = 9;

    // Open sides, as the edge pieces are named.
    public const int OpenUp = 1, OpenRight = 2, OpenDown = 4, OpenLeft = 8;

    private const int FillVariants = 5, BackgroundVariants = 4;
    // The architecture's rhythm in deep rock: a band every BandPeriod rows, a buttress every
    // BayWidth columns, and in some bays a blind arch under the band.
    private const int BandPeriod = 9, BandRow = 4, BayWidth = 12, ArchColumn = 5, ArchRow = 6;

    /// <summary>What a tile is dressed as: rock of a family, back wall, or nothing.</summary>
    private enum Kind { None, Rock, Back }

    /// <summary>
    /// The drawn cells of a layer with its margins, or null when none of its tiles is dressed.
    /// <paramref name="solid"/> says which of the map's cells hold solid ground (for the back wall's
    /// shadows and openings); <paramref name="cells"/> are the layer's own.
    /// </summary>
    public static TileCell[]? Dress(TiledMap map, TiledTileLayer layer, TileCell[] cells, bool[] ground, Func<TiledTileRef, Picture> picture)
    {
        int w = layer.Width, h = layer.Height;
        var tiles = new TiledTileRef?[cells.Length];
        var kinds = new Kind[cells.Length];
        var families = new string[cells.Length];
        var any = false;
        for (var i = 0; i < cells.Length; i++)
        {
            tiles[i] = map.ResolveGid(layer.Data[i]);
            if (tiles[i] is { } t) kinds[i] = KindOf(t, out families[i]);
            if (kinds[i] != Kind.None) any = true;
        }
        if (!any) return null;

        var dw = w + 2 * MarginX;
        var dh = h + 2 * MarginY;
        var dressed = new TileCell[dw * dh];
        var occupied = new bool[cells.Length];
        for (var i = 0; i < cells.Length; i++) occupied[i] = tiles[i] != null;
        bool Filled(int c, int r) => occupied[Math.Clamp(r, 0, h - 1) * w + Math.Clamp(c, 0, w - 1)];
        bool Ground(int c, int r) => ground[Math.Clamp(r, 0, h - 1) * w + Math.Clamp(c, 0, w - 1)];
        var seed = Seed(map.Path);
        var windows = Windows(w, h, kinds, ground, seed);
        // Each piece's cell, made once per name.
        var made = new Dictionary<(TiledTileset, string), TileCell?>();

        for (var dr = 0; dr < dh; dr++)
            for (var dc = 0; dc < dw; dc++)
            {
                int c = dc - MarginX, r = dr - MarginY;
                var inside = c >= 0 && c < w && r >= 0 && r < h;
                var at = Math.Clamp(r, 0, h - 1) * w + Math.Clamp(c, 0, w - 1);
                var cell = cells[at];
                if (tiles[at] is not { } tile) { dressed[dr * dw + dc] = cell; continue; }
                string? piece = null;
                switch (kinds[at])
                {
                    case Kind.Rock:
                        piece = RockPiece(families[at], c, r, Filled, seed);
                        break;
                    case Kind.Back:
                        if (inside && windows.TryGetValue((c, r), out var part)) piece = part > 0 ? $"background_window_{part}" : $"background_round_{-part}";
                        else if (Ground(c, r - 1) && !Ground(c, r)) piece = "background_shadow";
                        else piece = Variant("background", "background_fill_", BackgroundVariants, Hash(c, r, 7 + seed));
                        break;
                }
                if (piece == null) { dressed[dr * dw + dc] = cell; continue; }
                if (!made.TryGetValue((tile.Tileset, piece), out var dressedCell))
                    made[(tile.Tileset, piece)] = dressedCell = Find(tile.Tileset, piece) is { } id
                        ? new TileCell(picture(tile with { LocalId = id, FlipX = false, FlipY = false, FlipDiagonal = false }))
                        : null;
                dressed[dr * dw + dc] = dressedCell ?? cell;
            }
        return dressed;
    }

    /// <summary>
    /// The piece of rock of <paramref name="family"/> at a cell, given which cells hold rock: an
    /// edge piece by its open sides, an inner-corner piece where open space touches only a corner,
    /// architecture where rock surrounds it, else a fill variant.
    /// <paramref name="seed"/> (the room's) shifts the architecture's rhythm and the mix, so that no
    /// two rooms are dressed alike.
    /// </summary>
    public static string RockPiece(string family, int c, int r, Func<int, int, bool> filled, int seed = 0)
    {
        var open = (filled(c, r - 1) ? 0 : OpenUp) | (filled(c + 1, r) ? 0 : OpenRight)
            | (filled(c, r + 1) ? 0 : OpenDown) | (filled(c - 1, r) ? 0 : OpenLeft);
        if (open != 0) return Hash(c, r, 3 + seed) % 2 == 0 ? $"{family}_edge_{open}" : $"{family}_edge_{open}_b";
        var corners = (filled(c + 1, r - 1) ? 0 : 1) | (filled(c + 1, r + 1) ? 0 : 2)
            | (filled(c - 1, r + 1) ? 0 : 4) | (filled(c - 1, r - 1) ? 0 : 8);
        if (corners != 0) return $"{family}_inner_{corners}";
        if (Deep(c, r, filled) && Architecture(family, c, r, filled, seed) is { } built) return built;
        return Variant(family, $"{family}_fill_", FillVariants, Hash(c, r, 1 + seed));
    }

    private static string? Architecture(string family, int c, int r, Func<int, int, bool> filled, int seed)
    {
        // The rhythm, shifted by the room's seed: (sc, sr) is the cell in the rhythm's own grid.
        var shiftC = FloorMod(seed / BandPeriod, BayWidth);
        var shiftR = FloorMod(seed, BandPeriod);
        int sc = c + shiftC, sr = r + shiftR;
        var row = FloorMod(sr, BandPeriod);
        var column = FloorMod(sc, BayWidth);
        if (row == BandRow) return FloorMod(sc, 7) == 3 ? $"{family}_band_1" : $"{family}_band_2";
        var bayX = FloorDiv(sc, BayWidth);
        var bayY = FloorDiv(sr, BandPeriod);
        // Buttresses stand between two bands, in two of three places, so the rock is no grid.
        if (column == 0 && Hash(bayX, FloorDiv(sr - BandRow, BandPeriod), 9 + seed) % 3 != 0) return row == 0 ? $"{family}_buttress_2" : $"{family}_buttress_1";
        // A blind arch in every other bay (by a hash of the bay), when all its cells lie in deep rock.
        if (column >= ArchColumn && column < ArchColumn + 3 && row >= ArchRow && row < ArchRow + 2 && Hash(bayX, bayY, 5 + seed) % 2 == 0)
        {
            var left = bayX * BayWidth + ArchColumn - shiftC;
            var top = bayY * BandPeriod + ArchRow - shiftR;
            var whole = true;
            for (var y = top; y < top + 2 && whole; y++)
                for (var x = left; x < left + 3 && whole; x++)
                    whole = Deep(x, y, filled);
            if (whole) return $"{family}_arch_{(row - ArchRow) * 3 + column - ArchColumn + 1}";
        }
        if (Hash(c, r, 11 + seed) % 29 == 0) return $"{family}_crack_{1 + Hash(c, r, 13 + seed) % 2}";
        return null;
    }

    private static bool Deep(int c, int r, Func<int, int, bool> filled)
    {
        for (var y = r - 1; y <= r + 1; y++)
            for (var x = c - 1; x <= c + 1; x++)
                if (!filled(x, y)) return false;
        return true;
    }

    /// <summary>
    /// Openings in the back wall where its open space is wide and high enough to hold one with a
    /// cell of wall round it: arched ones (2 x 3 cells), else round ones (2 x 2); found from the top
    /// left, at least four cells apart, each cell mapped to its part (an arch's 1 to 6, row by row, a
    /// round one's -1 to -4).
    /// </summary>
    private static Dictionary<(int, int), int> Windows(int w, int h, Kind[] kinds, bool[] ground, int seed)
    {
        var parts = new Dictionary<(int, int), int>();
        bool Free(int c, int r) => c >= 0 && r >= 0 && c < w && r < h && !ground[r * w + c] && kinds[r * w + c] == Kind.Back;
        bool Near(int c, int r)
        {
            for (var y = r - 3; y <= r + 5; y++)
                for (var x = c - 5; x <= c + 6; x++)
                    if (parts.ContainsKey((x, y))) return true;
            return false;
        }
        for (var r = 1; r + 3 < h; r++)
            for (var c = 1; c + 2 < w; c++)
            {
                if (Hash(c, r, 17 + seed) % 3 == 0) continue;
                var fits = true;
                for (var y = r - 1; y <= r + 3 && fits; y++)
                    for (var x = c - 1; x <= c + 2 && fits; x++)
                        fits = Free(x, y);
                if (fits && !Near(c, r))
                {
                    for (var k = 0; k < 6; k++) parts[(c + k % 2, r + k / 2)] = k + 1;
                    continue;
                }
                // Where an arch does not fit, a round opening may (2 x 2, with its cell of wall round it).
                fits = true;
                for (var y = r - 1; y <= r + 2 && fits; y++)
                    for (var x = c - 1; x <= c + 2 && fits; x++)
                        fits = Free(x, y);
                if (!fits || Near(c, r)) continue;
                for (var k = 0; k < 4; k++) parts[(c + k % 2, r + k / 2)] = -(k + 1);
            }
        return parts;
    }

    private static Kind KindOf(TiledTileRef tile, out string family)
    {
        family = tile.Tileset.Tiles.GetValueOrDefault(tile.LocalId)?.Properties.GetString("name") ?? "";
        if (family == "background") return Find(tile.Tileset, "background_fill_1") != null ? Kind.Back : Kind.None;
        return Find(tile.Tileset, $"{family}_edge_1") != null ? Kind.Rock : Kind.None;
    }

    /// <summary>The tile itself (variant 0) or one of its numbered variants.</summary>
    private static string Variant(string tile, string prefix, int variants, int hash)
    {
        var k = hash % (variants + 1);
        return k == 0 ? tile : prefix + k;
    }

    /// <summary>A tileset's tile ids by name, read once per tileset.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TiledTileset, Dictionary<string, int>> Names = new();

    private static int? Find(TiledTileset tileset, string name)
    {
        var names = Names.GetValue(tileset, static t =>
        {
            var byName = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (id, tile) in t.Tiles)
                if (tile.Properties.GetString("name") is { } n) byName.TryAdd(n, id);
            return byName;
        });
        return names.TryGetValue(name, out var id) ? id : null;
    }

    /// <summary>A well-mixed hash of a cell and a salt, so that neighbouring cells pick unrelated variants.</summary>
    public static int Hash(int c, int r, int salt)
    {
        var x = (uint)c * 0x9E3779B1u ^ (uint)r * 0x85EBCA77u ^ (uint)salt * 0xC2B2AE3Du;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <summary>A room's own seed, from its file's name (the same on every machine and run).</summary>
    public static int Seed(string mapPath)
    {
        var hash = 2166136261u;
        foreach (var ch in Path.GetFileNameWithoutExtension(mapPath)) hash = (hash ^ ch) * 16777619u;
        return (int)(hash % 10007);
    }

    private static int FloorMod(int v, int m) => ((v % m) + m) % m;
    private static int FloorDiv(int v, int m) => (int)Math.Floor(v / (double)m);
}
