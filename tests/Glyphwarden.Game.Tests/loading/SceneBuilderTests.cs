/*
 * Checks how a Tiled map becomes game objects, mostly on the fixture map rooms/Showcase.tmj, which
 * BuildShowcase builds anew for each test that uses it. Find searches the whole tree below the
 * roots, while roots.Single and roots.Where see the top level only, so using them also checks that
 * an object has no parent. The expected positions follow from 32 pixels to a world unit with y
 * turned upward. The last tests cover failures: broken data throws a ContentException, while a
 * missing resource is logged and listed in the builder's Problems and the object is still built.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Loading;

public class SceneBuilderTests
{
    private static (List<GameObject> Roots, SceneBuilder Builder, Runtime Runtime) BuildShowcase()
    {
        var library = Fixtures.Library(out var runtime);
        var builder = new SceneBuilder(library);
        return (builder.BuildMap(library.Map("rooms/Showcase.tmj")), builder, runtime);
    }

    /// <summary>
    /// Names need not be unique: the first match in the order of the roots wins, and no match
    /// throws.
    /// </summary>
    private static GameObject Find(IEnumerable<GameObject> roots, string name) =>
        roots.SelectMany(r => r.SelfAndDescendants()).First(o => o.Name == name);

    /// <summary>
    /// The tolerance, about 0.003 of a pixel at 32 pixels to the unit, allows for rounding in sums
    /// and rotations.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Properties_of_every_kind_set_fields_by_their_exact_names()
    {
        var (roots, builder, _) = BuildShowcase();
        var probe = Find(roots, "Probe A").GetComponent<Probe>()!;

        Assert.Equal(3, probe.count);
        Assert.Equal(2.5f, probe.speed);
        Assert.True(probe.flag);
        Assert.Equal("hello", probe.label);
        Assert.Equal(ProbeMood.Angry, probe.mood);
        // Tiled writes a colour with alpha first, as #AARRGGBB. The half alpha, unlike the other
        // bytes, would give a mixed-up order away.
        Assert.Equal(Color.FromBytes(255, 0, 0, 0x80), probe.tint);
        Assert.Equal(new Vector2(1.5f, -2f), probe.where);
        Assert.Equal(new Vector3(1, 2, 3), probe.offset3);
        Assert.Equal("Child", probe.target!.Name);
        // The field holds components of the waypoints, not the objects themselves, and must keep
        // their order, as a path depends on it.
        Assert.Equal(["Waypoint 1", "Waypoint 2"], probe.pathPoints.Select(t => t.GameObject.Name));
        Assert.Equal("images/probe.png", probe.picture!.ImagePath);
        Assert.Equal(3, probe.clip!.Frames.Count);
        Assert.Equal("sounds/ping.wav", probe.sound!.Path);
        Assert.Equal(0.5f, probe.sound.Duration, 3);
        Assert.Equal("Panel", probe.prefab!.Name);
        // The sorting order belongs to the renderer, and tag and layer to the object itself, so
        // properties reach beyond the Probe component.
        Assert.Equal(5, probe.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal("Probe", probe.GameObject.Tag);
        Assert.Equal(GameLayers.Enemy, probe.GameObject.Layer);
        // An unresolved resource would not throw but be listed here, so an empty list shows that
        // nothing was quietly left out.
        Assert.Empty(builder.Problems);
    }

    [Fact]
    public void Tiled_pixels_become_world_units_with_y_up_and_the_map_corner_at_the_origin()
    {
        // For Probe A, x is (64 + 32 + 16) / 32 = 3.5 and y is -(32 + 32) / 32 = -2: corner, group
        // shift and half the size, in pixels, with the sign of y turned.
        var (roots, _, _) = BuildShowcase();
        // A 32 x 64 rectangle at (64, 32) in a group shifted 32 px right: its centre.
        Near(new Vector3(3.5f, -2f, 0), Find(roots, "Probe A").Transform.Position);
        // A tile object stands on its bottom-left corner; its flip becomes a negative scale.
        var tile = Find(roots, "Wall Tile");
        Near(new Vector3(1.5f, -5.5f, 0), tile.Transform.Position);
        Assert.Equal(-1f, tile.Transform.LocalScale.X);
        Assert.Equal("wall", tile.GetComponent<SpriteRenderer>()!.Picture!.Name);
        Near(new Vector3(2f, -5f, 0), Find(roots, "Waypoint 1").Transform.Position);
        // Turned a quarter clockwise about its top-left corner: its centre swings below that corner.
        var turned = Find(roots, "Turned");
        Near(new Vector3(8.5f, -2f, 0), turned.Transform.Position);
        // Tiled counts degrees clockwise and the world counts them the other way, so 90 becomes
        // -90.
        Assert.Equal(-90f, turned.Transform.LocalRotation);
    }

    [Fact]
    public void A_parent_reference_hangs_the_object_below_its_parent_keeping_its_place()
    {
        var (roots, _, _) = BuildShowcase();
        var child = Find(roots, "Child");
        Assert.Equal("Probe A", child.Parent!.Name);
        // An object with a parent must not be a root as well, or it would stand in the scene
        // twice.
        Assert.DoesNotContain(child, roots);
        Near(new Vector3(4f, -2f, 0), child.Transform.Position);
        // The map gives the child's place in the room; the local one is what remains after the
        // parent's is taken away: (4, -2) - (3.5, -2) = (0.5, 0).
        Near(new Vector3(0.5f, 0f, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Templates_give_defaults_that_the_placed_object_overrides()
    {
        var (roots, _, _) = BuildShowcase();
        // Both placed objects have the same name, so the indexes below rely on the roots keeping
        // the order of the map.
        var placed = roots.Where(r => r.Name == "Probe Box").ToList();
        Assert.Equal(2, placed.Count);
        // Placed from the template file, with its own count.
        var fromFile = placed[0].GetComponent<Probe>()!;
        // The template's count is 7, as the second object shows; the label, not overridden, still
        // comes from the template.
        Assert.Equal(9, fromFile.count);
        Assert.Equal("from template", fromFile.label);
        Assert.Equal(GameLayers.Pickup, placed[0].Layer);
        var box = placed[0].GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector2(1, 2), box.Size);
        Near(new Vector3(6.5f, -4f, 0), placed[0].Transform.Position);
        // Named by its type only: the template's values as they are.
        Assert.Equal(7, placed[1].GetComponent<Probe>()!.count);
    }

    [Fact]
    public void A_prefab_map_builds_a_tree_and_lays_out_its_interface_from_the_rectangles()
    {
        var (roots, _, _) = BuildShowcase();
        var panel = roots.Single(r => r.Name == "Panel");
        var resume = panel.FindChild("Resume")!;
        var panelRect = panel.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(400, 240), panelRect.Size);
        Assert.Equal(Vector2.Zero, panelRect.Offset);
        var rect = resume.GetComponent<UiRect>()!;
        // Interface rectangles stay in pixels with y running down, unlike world objects. So (1, 0)
        // is the top right, and the offset checked below is (450 - 520, 100 - 60) = (-70, 40).
        Assert.Equal(new Vector2(1, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(100, 40), rect.Size);
        // Anchored to the panel's top-right corner (520, 60); its centre is at (450, 100).
        Assert.Equal(new Vector2(-70, 40), rect.Offset);
        Assert.NotNull(resume.GetComponent<Button>());
        // Stretched between its anchors, 10 px inside the panel on every side.
        var inset = panel.FindChild("Inset")!.GetComponent<UiRect>()!;
        // For a stretched rectangle Size is what is added to the span between the anchors, not a
        // width and height: -20 on the panel's 400 x 240 leaves 380 x 220. The equal margins keep
        // the offset at zero.
        Assert.Equal((new Vector2(-20, -20), Vector2.Zero), (inset.Size, inset.Offset));
        Assert.NotNull(resume.GetComponent<SceneHandlers>());
    }

    [Fact]
    public void Tile_layers_become_drawn_cells_and_a_merged_collider_on_their_physics_layer()
    {
        var (roots, _, _) = BuildShowcase();
        var walls = roots.Single(r => r.Name == "Walls");
        Assert.Equal(GameLayers.Ground, walls.Layer);
        Assert.Equal("Wall", walls.Tag);
        var collider = walls.GetComponent<CompositeCollider>()!;
        // Solid has a flag for each cell, so this counts the filled cells, however they are merged
        // into shapes.
        Assert.Equal(11, collider.Solid.Count(s => s));
        Assert.False(collider.IsTrigger);
        var cells = walls.GetComponent<TileLayerRenderer>()!.Cells;
        Assert.True(cells[40].FlipX);
        Assert.Equal("wall", cells[50].Picture!.Name);
        // An empty place still has its entry in Cells, with a null Picture, so that indexes go on
        // matching positions.
        Assert.Null(cells[0].Picture);

        var belts = roots.Single(r => r.Name == "Belts");
        // A tile layer need not be solid. The property 'collision' names the physics layer of one
        // that is, as the 'Lava' case below shows.
        Assert.Null(belts.GetComponent<CompositeCollider>());
        var renderer = belts.GetComponent<TileLayerRenderer>()!;
        Assert.Equal(0.5f, renderer.Color.A);
        var belt = renderer.Cells[12];
        Assert.Equal(["belt_right", "test#2"], belt.Animation!.Frames.Select(f => f.Name));
        // Tiled gives each frame a duration in milliseconds; 5 frames a second means 200 ms each.
        Assert.Equal(5f, belt.Animation.FrameRate);
        Assert.True(renderer.Cells[13].FlipY);
        // Only the order matters, belts in front of walls, so the two are compared with each other
        // and not with fixed numbers.
        Assert.True(renderer.SortingOrder > walls.GetComponent<TileLayerRenderer>()!.SortingOrder);
    }

    [Fact]
    public void A_composite_collider_on_a_rectangle_fills_it_with_square_cells()
    {
        var (roots, _, _) = BuildShowcase();
        var top = Find(roots, "Ladder Top").GetComponent<CompositeCollider>()!;
        // Six cells of 0.5 make a strip of 3 x 0.5 units. The offset checked below is its top-left
        // corner seen from its centre: (-3 / 2, 0.5 / 2) = (-1.5, 0.25).
        Assert.Equal((6, 1, 0.5f), (top.Columns, top.Rows, top.CellSize));
        Assert.All(top.Solid, Assert.True);
        Assert.Equal(new Vector2(-1.5f, 0.25f), top.Offset);
    }

    [Fact]
    public void An_object_hidden_in_Tiled_starts_inactive()
    {
        var (roots, _, _) = BuildShowcase();
        Assert.False(Find(roots, "Hidden").ActiveSelf);
        Assert.True(Find(roots, "Probe A").ActiveSelf);
    }

    [Theory]
    [InlineData("unknown-field", "broken/unknown-field.tmj: object 1 'Bad', property 'nosuch': no component of the object (Probe) has a public field or settable property 'nosuch'")]
    [InlineData("wrong-kind", "broken/wrong-kind.tmj: object 1 'Bad', property 'count': wants an int, but the value is a string")]
    [InlineData("bad-enum", "broken/bad-enum.tmj: object 1 'Bad', property 'mood': 'Furious' is not one of Calm, Angry")]
    [InlineData("unknown-type", "broken/unknown-type.tmj: object 1 'Bad', property 'type': 'Dragon' is neither a template in templates/ nor a component type")]
    [InlineData("missing-parent", "broken/missing-parent.tmj: object 1 'Bad', property 'parent': refers to the object 99, which is not in this map")]
    [InlineData("bad-reference-kind", "broken/bad-reference-kind.tmj: object 1 'Bad', property 'target': wants an object reference, but the value is a int")]
    [InlineData("bad-handler", "broken/bad-handler.tmj: object 1 'Bad', property 'onClick': Probe has no public method Missing taking no argument")]
    [InlineData("bad-collision-layer", "broken/bad-collision-layer.tmj: layer 'Walls', property 'collision': 'Lava' is not a physics layer; the named layers are Default, Interface, IgnoreRays, Ground, Climbing, ClimbingRope, Slider, Player, Enemy, Hazard, Pickup, Platform, PlayerImmortal")]
    public void Broken_scene_data_is_refused_naming_file_object_and_property(string file, string message)
    {
        var library = Fixtures.Library(out _);
        // Reading the map stands outside the assertion: these files must load as maps, and the
        // refusal has to come from BuildMap.
        var map = library.Map($"broken/{file}.tmj");
        var error = Assert.Throws<ContentException>(() => new SceneBuilder(library).BuildMap(map));
        // The whole text is compared, so naming another physics layer also changes the list
        // expected in the bad-collision-layer row.
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_missing_resource_is_reported_and_the_field_left_empty()
    {
        var library = Fixtures.Library(out var runtime);
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var map = Path.Combine(dir.FullName, "Missing.tmj");
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(library.Root, "broken", "wrong-kind.tmj")))!;
            // Replacing all the properties of the object removes the wrong count that the borrowed
            // file is there for, and leaves the missing picture as the only fault.
            json["layers"]![0]!["objects"]![0]!["properties"] = JsonNode.Parse("""[{"name":"picture","type":"string","value":"Images/nothing"}]""");
            File.WriteAllText(map, json.ToJsonString());
            var builder = new SceneBuilder(library);
            // The map lies outside the library's root, so it is opened by its full path with
            // MapAt, while resources are still looked up in the fixture library.
            var probe = builder.BuildMap(library.MapAt(map))[0].GetComponent<Probe>()!;
            Assert.Null(probe.picture);
            // BuildMap has returned normally with the object in place, so this list and the log
            // are the only traces of the missing picture.
            var problem = Assert.Single(builder.Problems);
            Assert.Equal("picture", problem.Property);
            Assert.Contains("the resource 'Images/nothing' does not exist", runtime.Log.Errors.Single());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
