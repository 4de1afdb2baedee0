/*
 * Tests how content on disk becomes scenes, resources and templates, and how bad content is
 * refused. Install registers everything with a runtime, after which scenes are requested by name
 * and built while the runner advances frames, so a test must run frames before looking at the
 * active scene. Most tests use the small fixture content; the one that builds ahead reads the
 * game's real content, and the search and scene list tests write temporary folders. Errors are
 * read from the captured log or from the thrown ContentException.
 */
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Loading;

public class GameContentTests
{
    /// <summary>
    /// Hands out both the runner and its runtime, since tests drive frames through one and inspect
    /// state through the other. No scene is loaded yet.
    /// </summary>
    private static HeadlessRunner Install(out Runtime runtime)
    {
        runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        GameContent.Install(runtime, Fixtures.Root());
        return new HeadlessRunner(runtime);
    }

    [Fact]
    public void The_scene_list_gives_each_scene_its_index_and_every_resource_is_registered()
    {
        Install(out var runtime);
        // The order matters as well as the names, because a scene's position in this list is its
        // index.
        Assert.Equal(["00_Start", "Showcase", "Room2"], runtime.Scenes.SceneNames);
        var resources = runtime.Resources;
        foreach (var path in new[] { "Images/probe", "Images/strip", "Animations/strip", "Sounds/ping", "Prefabs/ProbeBox", "Prefabs/Panel" })
            Assert.True(resources.Contains(path), path);
        var strip = resources.Load<AnimationClip>("Animations/strip");
        Assert.Equal((3, 12f, false), (strip.Frames.Count, strip.FrameRate, strip.Loop));
        // The second frame starts at x 32 and is 32 wide, so the frames lie side by side in one
        // strip.
        Assert.Equal((32, 32, 48), (strip.Frames[1].X, strip.Frames[1].Width, strip.Frames[1].Height));
        Assert.Equal(0f, strip.Frames[0].Pivot.Y);
        // Loading the strip as a plain picture must give the very object of its first frame, not
        // an equal copy.
        Assert.Same(strip.Frames[0], resources.Load<Picture>("Images/strip"));
        Assert.Equal((32, 32), (resources.Load<Picture>("Images/probe").Width, resources.Load<Picture>("Images/probe").Height));
    }

    [Fact]
    public void A_scene_built_ahead_names_the_pictures_its_real_build_shows()
    {
        var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var root = GameContent.FindContentRoot();
        var library = GameContent.Install(runtime, root);
        // Called before the runtime loads the scene, so the picture list comes from the library
        // alone. The real build below is the yardstick.
        var ahead = GameContent.BuildAhead(library, GameContent.StartScene);

        runtime.Scenes.LoadScene(GameContent.StartScene);
        new HeadlessRunner(runtime).Run(1);
        var objects = runtime.ActiveScene.RootObjects;
        // Inactive objects count too, since their pictures may be shown later, and pictures
        // without a file path are dropped. Both sides are sorted, so order is free, but a path
        // named twice in the advance list would fail.
        var shown = objects.SelectMany(o => o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)).Select(s => s.Picture)
            .Concat(objects.SelectMany(o => o.GetComponentsInChildren<Image>(includeInactive: true)).Select(i => i.Picture))
            .Where(p => p is { ImagePath.Length: > 0 }).Select(p => p!.ImagePath).Distinct().Order();
        Assert.NotEmpty(ahead);
        Assert.Equal(shown, ahead.Order());
        Assert.All(ahead, path => Assert.True(File.Exists(Path.Combine(root, path)), path));
        // An unknown scene gives an empty list and does not throw.
        Assert.Empty(GameContent.BuildAhead(library, "No such scene"));
    }

    [Theory]
    [InlineData("glyphwarden-1.0.0-linux-x64", "glyphwarden-1.0.0-linux-x64/content")]
    // A macOS application bundle: the program in Contents/MacOS, the content in Contents/Resources.
    [InlineData("Glyphwarden.app/Contents/MacOS", "Glyphwarden.app/Contents/Resources/content")]
    public void The_content_is_found_beside_the_program_or_in_its_bundle(string program, string content)
    {
        var root = Directory.CreateTempSubdirectory("glyphwarden-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, program));
            Directory.CreateDirectory(Path.Combine(root, content));
            // The scene list file is what marks a folder as content here; an empty JSON object is
            // enough, as the search does not need a usable list.
            File.WriteAllText(Path.Combine(root, content, GameContent.SceneListFile), "{}");
            Assert.Equal(Path.Combine(root, content), GameContent.FindContentRoot(Path.Combine(root, program), skipOwnCopy: false));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_template_loaded_by_path_builds_a_fresh_tree_each_time()
    {
        var runner = Install(out var runtime);
        runner.LoadScene("Host", scene => scene.CreateObject("Canvas"));
        var template = runtime.Resources.Load<Template>("Prefabs/Panel");
        var canvas = runtime.ActiveScene.FindObject("Canvas")!;
        // Both trees go under the same parent and keep the same name, so a second build must
        // neither return nor replace the first.
        var first = runtime.Instantiate(template, canvas);
        var second = runtime.Instantiate(template, canvas);
        Assert.NotSame(first, second);
        Assert.Equal(["Panel", "Panel"], canvas.Children.Select(c => c.Name));
        Assert.NotNull(second.FindChild("Resume"));
    }

    [Fact]
    public void A_scene_loads_through_the_frame_loop_and_its_buttons_call_the_handlers_the_data_names()
    {
        var runner = Install(out var runtime);
        runtime.Scenes.LoadScene("Showcase");
        runner.Run(2);
        Assert.Equal("Showcase", runtime.ActiveScene.Name);
        var probe = runtime.ActiveScene.FindObject("Probe A")!.GetComponent<Probe>()!;
        var handlers = runtime.ActiveScene.FindObject("Resume")!.GetComponent<SceneHandlers>()!;
        // The click reaches Probe.Poke only through the scene data; no handler is attached in the
        // test.
        runtime.ActiveScene.FindObject("Resume")!.GetComponent<Button>()!.Click();
        Assert.Equal(1, probe.pokes);
        // A handler is written as object/component.method, with an optional argument in brackets
        // that is passed on as text.
        handlers.Fire("Probe A/Probe.Say(hello)");
        Assert.Equal("hello", probe.said);
        Assert.Empty(runtime.Log.Errors);
        // A target that does not exist is logged and does not throw. The message names the object
        // holding the handlers, Resume, and not the missing one.
        handlers.Fire("Nobody/Probe.Poke");
        Assert.Equal("'Resume': no Probe to call Poke on.", runtime.Log.Errors.Single());
    }

    [Fact]
    public void A_room_that_fails_to_load_is_logged_and_the_start_screen_shows_a_notice()
    {
        var runner = Install(out var runtime);
        // Stored before the failed load and read again at the end, to show that falling back to
        // the start screen leaves the player's saved room alone.
        runtime.Prefs.SetInt("last_room", 2);
        runtime.Scenes.LoadScene("Room2");
        // These frames cover both the failed build of Room2 and the load of the start scene that
        // takes its place.
        runner.Run(3);

        Assert.Equal("00_Start", runtime.ActiveScene.Name);
        Assert.Contains(runtime.Log.Errors, e => e.Contains("Room2") && e.Contains("rooms/Room2.tmj: object 4 'Bad', property 'count': wants an int, but the value is a string"));
        Assert.NotNull(runtime.ActiveScene.FindObject("Title"));
        var notice = runtime.ActiveScene.FindObject("Load Error Message")!;
        Assert.Equal("Room2 could not be loaded. The log says why.", notice.GetComponent<Text>()!.Value);
        Assert.Equal(2, runtime.Prefs.GetInt("last_room"));

        // The extra half second puts the check clearly past the notice's display time.
        runner.RunSeconds(LoadErrorNotice.ShowSeconds + 0.5f);
        Assert.Null(runtime.ActiveScene.FindObject("Load Error"));
    }

    [Theory]
    [InlineData("""{"scenes": ["../elsewhere/Room1.tmj"]}""", "scenes.json: '../elsewhere/Room1.tmj' is not a map under content/")]
    [InlineData("""{"scenes": ["rooms/Room1.tmj", "other/Room1.tmj"]}""", "scenes.json: the scene 'Room1' is listed twice")]
    [InlineData("""{"rooms": []}""", "scenes.json: the scene list cannot be read")]
    [InlineData("""{"scenes": [""", "scenes.json: the scene list cannot be read")]
    public void A_scene_list_that_cannot_serve_is_refused_with_its_reason(string list, string message)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, GameContent.SceneListFile), list);
            var error = Assert.Throws<ContentException>(() => GameContent.ReadSceneList(dir.FullName));
            // Only the beginning is compared, so a message may go on with further detail.
            Assert.StartsWith(message, error.Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
