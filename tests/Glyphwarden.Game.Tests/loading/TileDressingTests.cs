using System.Text.RegularExpressions;
using Glyphwarden.Engine;
using Glyphwarden.Loading;

namespace Glyphwarden.Tests.Loading;

public partial class TileDressingTests
{
    /// <summary>A room's rock as rows of text, '#' for rock; beyond the rows the edge goes on, as the picture does.</summary>
    private static Func<int, int, bool> Rock(params string[] rows) => (c, r) =>
    {
        var row = rows[Math.Clamp(r, 0, rows.Length - 1)];
        return row[Math.Clamp(c, 0, row.Length - 1)] == '#';
    };

    [GeneratedRegex("_b$")]
    private static partial Regex Second();

    // The piece without its second look (edge pieces come in two, mixed by position).
    private static string Piece(Func<int, int, bool> rock, int c, int r) => Second().Replace(TileDressing.RockPiece("wall", c, r, rock), "");

    private static readonly string[] Room =
    [
        "##########",
        "##########",
        "##......##",
        "##......##",
        "##.####.##",
        "##......##",
        "##########",
        "##########",
    ];

    [Theory]
    // Open space above: the top of a floor or a ledge.
    [InlineData(3, 6, "wall_edge_1")]
    // The ceiling over open space: open below.
    [InlineData(4, 1, "wall_edge_4")]
    // Walls facing the room from the left and from the right.
    [InlineData(1, 3, "wall_edge_2")]
    [InlineData(8, 3, "wall_edge_8")]
    // A ledge one block thick: open above and below, and at its ends on one side more.
    [InlineData(4, 4, "wall_edge_5")]
    [InlineData(3, 4, "wall_edge_13")]
    [InlineData(6, 4, "wall_edge_7")]
    // Corners of the room: the floor's and the ceiling's ends against the side walls.
    [InlineData(2, 6, "wall_edge_1")]
    [InlineData(1, 2, "wall_edge_2")]
    // Where the floor meets a wall, and the ceiling a wall: open space touches a corner only.
    [InlineData(1, 6, "wall_inner_1")]
    [InlineData(8, 6, "wall_inner_8")]
    [InlineData(1, 1, "wall_inner_2")]
    [InlineData(8, 1, "wall_inner_4")]
    public void Rock_meeting_open_space_gets_the_edge_piece_of_its_open_sides(int c, int r, string expected) =>
        Assert.Equal(expected, Piece(Rock(Room), c, r));

    [Fact]
    public void A_lone_block_is_finished_on_all_four_sides()
    {
        var rock = Rock("...", ".#.", "...");
        Assert.Equal("wall_edge_15", Piece(rock, 1, 1));
    }

    [Fact]
    public void Rock_inside_rock_and_beyond_the_map_is_fill_or_architecture_never_an_edge_or_corner()
    {
        var rock = Rock(Room);
        var pieces = new HashSet<string>();
        // The rock under the room's floor, and far beyond the map's corners (the edge goes on).
        for (var r = 7; r < 40; r++)
            for (var c = -30; c < 40; c++)
            {
                var piece = Piece(rock, c, r);
                Assert.DoesNotContain("_edge_", piece);
                Assert.DoesNotContain("_inner_", piece);
                pieces.Add(Regex.Replace(piece, @"_\d+$", ""));
            }
        // Fill variants mixed with the tile itself, and the level's bands, buttresses, arches and cracks.
        Assert.Equal(["wall", "wall_arch", "wall_band", "wall_buttress", "wall_crack", "wall_fill"], pieces.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Fill_variants_are_mixed_so_that_no_neighbours_repeat_in_a_pattern()
    {
        var rock = Rock("#");
        // Within a row of deep rock away from bands and buttresses, the variants vary and are not periodic.
        var row = Enumerable.Range(1, 11).Select(c => TileDressing.RockPiece("wall", c, 2, rock)).ToList();
        Assert.True(row.Distinct().Count() >= 4, string.Join(", ", row));
        Assert.Equal(row, Enumerable.Range(1, 11).Select(c => TileDressing.RockPiece("wall", c, 2, rock)));
    }

    [Fact]
    public void Each_room_is_dressed_in_a_rhythm_of_its_own_and_always_the_same_one()
    {
        var rock = Rock("#");
        string[] Pieces(string room) => Enumerable.Range(0, 900)
            .Select(i => TileDressing.RockPiece("wall", i % 30, i / 30, rock, TileDressing.Seed(room))).ToArray();
        Assert.Equal(TileDressing.Seed("content/rooms/Room7.tmj"), TileDressing.Seed("/elsewhere/Room7.tmj"));
        Assert.Equal(Pieces("rooms/Room7.tmj"), Pieces("rooms/Room7.tmj"));
        var one = Pieces("rooms/Room7.tmj");
        var other = Pieces("rooms/Room8.tmj");
        Assert.True(one.Zip(other).Count(p => p.First != p.Second) > 600, "two rooms share most of their dressing");
        // Bands still run the whole width, on other rows.
        static int[] BandRows(string[] pieces) => Enumerable.Range(0, 30).Where(r => Enumerable.Range(0, 30).All(c => pieces[r * 30 + c].StartsWith("wall_band", StringComparison.Ordinal))).ToArray();
        Assert.NotEmpty(BandRows(one));
        Assert.NotEqual(BandRows(one), BandRows(other));
    }

    [Fact]
    public void A_built_room_draws_dressed_pieces_but_keeps_its_own_tiles_for_colliders_and_tools()
    {
        var dir = Directory.CreateTempSubdirectory("glyphwarden-dressing").FullName;
        try
        {
            var content = Path.Combine(FindRepo(), "content");
            Directory.CreateDirectory(Path.Combine(dir, "tilesets"));
            Directory.CreateDirectory(Path.Combine(dir, "images"));
            Directory.CreateDirectory(Path.Combine(dir, "rooms"));
            foreach (var f in new[] { "tilesets/level1.tsj", "tilesets/level1.png", "images/backdrop_level1.png" })
                File.Copy(Path.Combine(content, f), Path.Combine(dir, f));
            // Walls: a frame of wall (gid 1) round a 6 x 4 hall; Background: background (gid 16) everywhere.
            const int w = 10, h = 8;
            var walls = new int[w * h];
            for (var r = 0; r < h; r++)
                for (var c = 0; c < w; c++)
                    walls[r * w + c] = Room[r][c] == '#' ? 1 : 0;
            var background = Enumerable.Repeat(16, w * h).ToArray();
            File.WriteAllText(Path.Combine(dir, "rooms/Hall.tmj"), $$"""
                {"type":"map","version":"1.8","orientation":"orthogonal","renderorder":"right-down","infinite":false,
                 "width":{{w}},"height":{{h}},"tilewidth":32,"tileheight":32,"nextlayerid":3,"nextobjectid":1,
                 "tilesets":[{"firstgid":1,"source":"../tilesets/level1.tsj"}],
                 "layers":[
                  {"id":1,"name":"Background","type":"tilelayer","width":{{w}},"height":{{h}},"x":0,"y":0,"opacity":1,"visible":true,"data":[{{string.Join(",", background)}}]},
                  {"id":2,"name":"Walls","type":"tilelayer","width":{{w}},"height":{{h}},"x":0,"y":0,"opacity":1,"visible":true,"data":[{{string.Join(",", walls)}}],
                   "properties":[{"name":"collision","type":"string","value":"Ground"}]}]}
                """);
            var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
            var library = new ContentLibrary(dir, runtime.Resources, runtime.Log);
            GameContent.RegisterResources(library);
            var roots = new SceneBuilder(library).BuildMap(library.Map("rooms/Hall.tmj"));

            var wallLayer = roots.Single(o => o.Name == "Walls").GetComponent<TileLayerRenderer>()!;
            Assert.All(wallLayer.Cells.Where(cell => cell.Picture != null), cell => Assert.Equal("wall", cell.Picture!.Name));
            Assert.Equal(Room.Sum(row => row.Count(ch => ch == '#')), roots.Single(o => o.Name == "Walls").GetComponent<CompositeCollider>()!.Solid.Count(s => s));
            Assert.Matches("^wall_edge_1(_b)?$", wallLayer.DrawnCell(4, 6).Picture!.Name);
            Assert.Null(wallLayer.DrawnCell(4, 3).Picture);
            // Far beyond the map, the picture is still the level's rock, and not one piece repeated.
            var beyond = Enumerable.Range(0, 20).Select(k => wallLayer.DrawnCell(-3 - k % 5, h + 2 + k / 5).Picture!.Name).ToList();
            Assert.All(beyond, n => Assert.StartsWith("wall", n));
            Assert.True(beyond.Distinct().Count() >= 3, string.Join(", ", beyond));

            var back = roots.Single(o => o.Name == "Background").GetComponent<TileLayerRenderer>()!;
            Assert.All(back.Cells, cell => Assert.Equal("background", cell.Picture!.Name));
            // Under the ceiling the back wall lies in shadow.
            Assert.Equal("background_shadow", back.DrawnCell(4, 2).Picture!.Name);

            var backdrop = roots.Single(o => o.Name == "Backdrop").GetComponent<Backdrop>()!;
            Assert.Equal("images/backdrop_level1.png", backdrop.Picture!.ImagePath);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), backdrop.Parallax);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glyphwarden.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found above the tests");
    }
}
