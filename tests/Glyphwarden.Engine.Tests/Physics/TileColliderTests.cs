/*
 * Tests colliders made from grids of solid cells, both the outlines that TileOutlines.Loops traces
 * around the cells and the way bodies and rays meet them. The outline tests compare corner counts,
 * perimeters and bounds. The simulation tests attach a small component, Driver or TrapDoor, which
 * acts from the engine's callbacks while the test advances the fixture and then reads what
 * happened. Row 0 is the top row throughout, and each further row lies one cell size lower in y.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Physics;

public class TileColliderTests
{
    /// <summary>Drives a body like the character: a set horizontal speed, and a jump every so many frames.</summary>
    private sealed class Driver : Component
    {
        public Vector2 Push;
        /// <summary>
        /// Zero means no jumps; the test in OnUpdate then stops at its first condition and Frame
        /// never advances.
        /// </summary>
        public int JumpEvery;
        public int Frame;
        public List<(Vector2 Velocity, bool Jumped)> Seen { get; } = new();

        protected internal override void OnUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            var v = rb.Velocity;
            var jump = JumpEvery > 0 && ++Frame % JumpEvery == 0;
            // Recorded before the velocity is overwritten, so an entry shows what physics made of
            // the previous push. If it were taken afterwards, the horizontal speed would read as
            // Push.X even when a seam had stopped the body.
            Seen.Add((v, jump));
            rb.Velocity = new Vector2(Push.X, jump ? v.Y + 19 : v.Y);
        }
    }

    [Fact]
    public void A_box_driven_at_8_along_60_merged_tiles_never_stops_or_bounces_at_a_seam()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(0, 0), new string('#', 60));
        var box = f.Box("box", new Vector2(1, 0.45f), new Vector2(0.8f, 0.8f), dynamic: true);
        box.Friction = 0;
        box.GetComponent<Rigidbody>()!.GravityScale = 6;
        // Lets the box drop the last 0.05 onto the floor before the driver starts, so its first
        // landing is not taken for a bounce.
        f.Steps(20);
        // Landing from jumps presses the box into the floor, where separate tiles would catch it.
        var driver = box.GameObject.AddComponent(new Driver { Push = new Vector2(8, 0), JumpEvery = 23 });
        while (box.Transform.Position.X < 58) f.Steps(1);

        // The first entry holds the speed from before the driver's first push, so the opening
        // entries are left out.
        var seen = driver.Seen.Skip(2).ToList();
        // Guards against checks that pass on too few entries. Going from x 1 to 58 at speed 8
        // takes about 7.1 s, or some 427 frames.
        Assert.True(seen.Count > 300);
        Assert.All(seen, s => Assert.InRange(s.Velocity.X, 7.99f, 8.01f));
        // A bounce is upward speed right after an entry that was not rising. A jump is recorded
        // with the speed from before its 19 is added, so its rise shows in the next entry and
        // Jumped on the earlier one excuses it.
        for (var i = 1; i < seen.Count; i++)
            Assert.False(seen[i].Velocity.Y > 0.05f && seen[i - 1].Velocity.Y <= 0 && !seen[i - 1].Jumped, $"a bounce at frame {i}");
    }

    [Fact]
    public void A_box_sliding_down_a_wall_of_tiles_never_stops_or_bounces_at_a_seam()
    {
        using var f = new PhysicsFixture();
        var wall = Enumerable.Repeat("#", 40).ToArray();
        f.Tiles("wall", new Vector2(0, 40), wall);
        // The right side starts at -0.41 + 0.4 = -0.01, just left of the wall's face at x 0. The
        // driver then presses the box against the wall for the whole fall.
        var box = f.Box("box", new Vector2(-0.41f, 39), new Vector2(0.8f, 0.8f), dynamic: true);
        box.Friction = 0;
        box.GetComponent<Rigidbody>()!.GravityScale = 6;
        var driver = box.GameObject.AddComponent(new Driver { Push = new Vector2(8, 0) });
        var xs = new List<float>();
        while (box.Transform.Position.Y > 2)
        {
            f.Steps(1);
            xs.Add(box.Transform.Position.X);
        }

        var falling = driver.Seen.Skip(3).Select(s => s.Velocity.Y).ToList();
        Assert.True(falling.Count > 50);
        // Falling makes the speed more negative, so no entry may exceed the one before it by more
        // than rounding. Equal entries are fine, since a frame can pass without a physics step.
        for (var i = 1; i < falling.Count; i++)
            Assert.True(falling[i] <= falling[i - 1] + 1e-3f, $"the fall slowed from {falling[i - 1]} to {falling[i]} at frame {i}");
        // Once pressed against the wall, the box may not shift sideways by more than 0.01 while
        // passing the seams.
        Assert.InRange(xs.Skip(3).Max() - xs.Skip(3).Min(), 0, 0.01f);
        Assert.All(driver.Seen.Skip(3), s => Assert.True(s.Velocity.X >= -0.01f, "no bounce off the wall"));
    }

    /// <summary>
    /// Points along a straight side are merged away, so five cells in a row leave 4 corners and the
    /// L leaves 6. Cells that share only a corner give two separate outlines instead of one that
    /// touches itself.
    /// </summary>
    public static TheoryData<string, string[], int[]> Shapes => new()
    {
        // case, cells, corner count of each outline
        { "one row merges into one rectangle", new[] { "#####" }, new[] { 4 } },
        { "an L is one outline", new[] { "#..", "###" }, new[] { 6 } },
        { "cells touching at a corner stay apart", new[] { "#.", ".#" }, new[] { 4, 4 } },
        { "a ring has an outline and a hole", new[] { "###", "#.#", "###" }, new[] { 4, 4 } },
        { "no solid cell, no outline", new[] { "...", "..." }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Solid_cells_become_merged_outlines(string name, string[] rows, int[] corners)
    {
        var cells = rows.SelectMany(r => r.Select(c => c == '#')).ToArray();
        var parts = new List<ShapePart>();
        TileOutlines.Loops(rows[0].Length, rows.Length, cells, 1f, Vector2.Zero, parts);
        // Both lists are sorted first, so the order in which the outlines are produced does not
        // matter.
        Assert.True(corners.OrderBy(c => c).SequenceEqual(parts.Select(p => p.Points.Length).OrderBy(c => c)),
            $"{name}: got outlines of {string.Join(", ", parts.Select(p => p.Points.Length))} corners");
        Assert.All(parts, p => Assert.Equal(ShapeKind.Loop, p.Kind));
    }

    [Fact]
    public void Half_size_cells_away_from_the_origin_are_solid_where_their_cells_lie()
    {
        using var f = new PhysicsFixture();
        var obj = new GameObject("fine") { Layer = TestLayers.Ground };
        obj.Transform.Position = new Vector3(10, 5, 0);
        var layer = obj.AddComponent<CompositeCollider>();
        // Row 0 empty, row 1 solid in columns 1 to 3: y from 4 to 4.5, x from 10.5 to 12.
        layer.SetCells(4, 2, [false, false, false, false, false, true, true, true], cellSize: 0.5f);
        f.Scene.Add(obj);
        f.Steps(1);

        Assert.Equal(new Bounds2(new Vector2(10.5f, 4f), new Vector2(12f, 4.5f)), layer.Bounds);
        var down = f.World.Raycast(new Vector2(11.2f, 8), new Vector2(0, -1), 10);
        Assert.Same(layer, down.Collider);
        Assert.Equal(4.5f, down.Point.Y, 3);
        Assert.False(f.World.Raycast(new Vector2(10.2f, 8), new Vector2(0, -1), 10), "column 0 is open");
        // A ray that starts inside a solid cell is not reported; one from the open cell beside it is.
        Assert.False(f.World.Raycast(new Vector2(11.7f, 4.2f), new Vector2(1, 0), 5));
        var fromOpen = f.World.Raycast(new Vector2(10.25f, 4.25f), new Vector2(1, 0), 5);
        Assert.Same(layer, fromOpen.Collider);
        Assert.Equal(10.5f, fromOpen.Point.X, 3);
    }

    [Fact]
    public void Outlines_of_any_grid_trace_every_open_side_once_and_build_in_the_engine()
    {
        // The fixed seed gives the same grids on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var grid = 0; grid < 300; grid++)
        {
            const int columns = 7, rows = 6;
            var cells = new bool[columns * rows];
            for (var i = 0; i < cells.Length; i++) cells[i] = random.NextDouble() < 0.55;
            // Anything beyond the grid counts as open, so the sides of solid cells on the border
            // are counted too.
            bool Solid(int c, int r) => c >= 0 && c < columns && r >= 0 && r < rows && cells[r * columns + c];
            var openSides = 0;
            // Each solid cell adds one for each neighbour that is open. A lone cell adds 4; two
            // side by side add 3 each, as the side they share is inside.
            for (var r = 0; r < rows; r++)
                for (var c = 0; c < columns; c++)
                    if (Solid(c, r))
                        openSides += (Solid(c - 1, r) ? 0 : 1) + (Solid(c + 1, r) ? 0 : 1) + (Solid(c, r - 1) ? 0 : 1) + (Solid(c, r + 1) ? 0 : 1);

            // Declared inside the loop, so each grid's runtime is disposed before the next one is
            // built.
            using var f = new PhysicsFixture();
            var layer = f.Tiles("grid", Vector2.Zero, Enumerable.Range(0, rows).Select(r => new string(Enumerable.Range(0, columns).Select(c => Solid(c, r) ? '#' : '.').ToArray())).ToArray());
            var parts = new List<ShapePart>();
            layer.CollectShapes(parts);
            // The modulo joins the last point back to the first, closing the loop. Cells are 1
            // wide, so the total length must equal the number of open sides; a side missed or
            // traced twice would shift it.
            var perimeter = parts.Sum(p => p.Points.Select((v, i) => Vector2.Distance(v, p.Points[(i + 1) % p.Points.Length])).Sum());
            Assert.Equal(openSides, perimeter, 3);

            f.Steps(1);
            // Trouble that the engine logs instead of throwing would go unnoticed without this
            // check.
            Assert.Empty(f.Runtime.Log.Errors);
            // A ray dropped onto each column stops at the top of its highest solid cell.
            for (var c = 0; c < columns; c++)
            {
                // The fallback is -1 because 0 is a real row. The top of row r is at y -r, so a
                // highest solid cell in row 2 means a hit at y -2.
                var top = Enumerable.Range(0, rows).FirstOrDefault(r => Solid(c, r), -1);
                var hit = f.World.Raycast(new Vector2(c + 0.5f, 1), -Vector2.UnitY, 20);
                Assert.Equal(top < 0 ? null : "grid", hit.Collider?.Name);
                if (top >= 0) Assert.Equal(-top, hit.Point.Y, 3);
            }
        }
    }

    [Fact]
    public void Outlines_sit_where_the_cells_are()
    {
        var parts = new List<ShapePart>();
        // Two cells of 0.5 starting at x 10 end at x 11, and the single row reaches from y 0 down
        // to -0.5.
        TileOutlines.Loops(2, 1, new[] { true, true }, 0.5f, new Vector2(10, 0), parts);
        var b = Bounds2.Around(parts[0].Points);
        Assert.Equal(new Vector2(10, -0.5f), b.Min);
        Assert.Equal(new Vector2(11, 0), b.Max);
    }

    [Fact]
    public void A_trigger_tile_layer_holds_what_is_wholly_inside_it_and_turns_solid_again()
    {
        using var f = new PhysicsFixture();
        var ladder = f.Tiles("ladder", new Vector2(0, 6), "###", "###", "###", "###", "###", "###");
        // Tiles puts its object on Ground and makes it solid, so both are changed here, before the
        // first step.
        ladder.GameObject.Layer = TestLayers.Climbing;
        ladder.IsTrigger = true;
        // The body spans x 1.25 to 1.75 and y 2.75 to 3.25, well clear of the ladder's sides at 0
        // and 3. Contact must therefore come from the ladder's area, since the body touches none
        // of its edges.
        var body = f.Box("body", new Vector2(1.5f, 3), new Vector2(0.5f, 0.5f), TestLayers.Player, dynamic: true);
        body.GetComponent<Rigidbody>()!.GravityScale = 0;
        f.Steps(2);
        Assert.True(body.IsTouchingLayers(1 << TestLayers.Climbing));
        Assert.Equal(new Vector2(3, 6), ladder.Bounds.Size);

        // A ray starting inside the layer does not report it.
        Assert.False(f.World.Raycast(new Vector2(1.5f, 4), Vector2.UnitY, 10));
        // This ray starts exactly on the top edge and points away, which must not count as a hit
        // either.
        Assert.False(f.World.Raycast(new Vector2(1.5f, 6), Vector2.UnitY, 10));
        Assert.Equal("ladder", f.World.Raycast(new Vector2(1.5f, 7), -Vector2.UnitY, 10).Collider?.Name);

        // Solid again, it is one outline: a ray from inside still does not report it, one from outside does.
        ladder.IsTrigger = false;
        Assert.False(f.World.Raycast(new Vector2(1.5f, 4), Vector2.UnitY, 10));
        Assert.Equal("ladder", f.World.Raycast(new Vector2(-1, 4), Vector2.UnitX, 10).Collider?.Name);
    }

    /// <summary>Opens its tile platform while a solid contact lasts, and closes it when the trigger contact ends.</summary>
    private sealed class TrapDoor : Component
    {
        /// <summary>
        /// Takes effect only at the next OnContactStay, so nothing changes unless something is
        /// standing on the platform.
        /// </summary>
        public bool Open;

        protected internal override void OnContactStay(Contact contact)
        {
            if (Open) GetComponent<CompositeCollider>()!.IsTrigger = true;
        }

        /// <summary>
        /// Waiting for the trigger contact to end keeps the platform from turning solid around the
        /// box. Open remains true, but the box is no longer standing on the platform, so it is not
        /// opened again.
        /// </summary>
        protected internal override void OnTriggerEnd(Collider other) => GetComponent<CompositeCollider>()!.IsTrigger = false;
    }

    [Fact]
    public void A_tile_platform_turned_trigger_under_a_standing_box_lets_it_through_and_closes_behind_it()
    {
        using var f = new PhysicsFixture();
        f.Tiles("ground", new Vector2(-5, -4), "##########");
        var platform = f.Tiles("platform", new Vector2(-2, 0), "####");
        var door = platform.GameObject.AddComponent<TrapDoor>();
        var box = f.Box("box", new Vector2(0, 0.6f), new Vector2(0.8f, 1.2f), TestLayers.Player, dynamic: true);
        var log = box.GameObject.AddComponent<ContactLog>();
        f.Steps(30);
        Assert.Equal(0.6f, box.Transform.Position.Y, 1);

        door.Open = true;
        f.Steps(60);
        // The ground's top is at y -4 and the box is 0.6 from centre to underside, so it comes to
        // rest at -3.4.
        Assert.Equal(-4 + 0.6f, box.Transform.Position.Y, 1);
        Assert.False(platform.IsTrigger);
        // Skipping to the first end entry drops the earlier landing and stay entries. What remains
        // must show the solid contact closing before the trigger contact opens.
        Assert.Equal(new[] { "end solid platform", "begin trigger platform" }, log.Entries.SkipWhile(e => e != "end solid platform").Take(2));
        Assert.Equal(1, log.Count("end trigger platform"));
    }

    [Fact]
    public void Bad_cell_data_is_refused_with_a_clear_error()
    {
        // The collider belongs to no object or scene, so the checks on its cells must work before
        // it is attached.
        var composite = new CompositeCollider();
        Assert.Contains("Expected 4 cells", Assert.Throws<ArgumentException>(() => composite.SetCells(2, 2, new bool[3])).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => composite.SetCells(-1, 2, Array.Empty<bool>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => composite.SetCells(1, 1, new bool[1], 0));
    }
}
