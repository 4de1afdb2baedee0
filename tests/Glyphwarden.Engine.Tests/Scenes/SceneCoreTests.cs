/*
 * Exercises the object tree, component lookups, templates, delayed destroys, scene loads and the
 * resource store. The cases sit in a dictionary from a readable name to an action, and Core_case
 * runs one of them in a new World that has the empty scene "S" loaded. Marker components carry
 * labels and counters, so a case can compare lookup results as text and see how often callbacks
 * ran. LookupTests then changes one scene step by step and asks the same runtime-wide lookups
 * again after the changes.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Scenes;

/// <summary>The scene graph, templates, destroys and scene loads, one small world per case.</summary>
public class SceneCoreTests
{
    private sealed class Marker : Component
    {
        public string Label = "";
        public int Updates;
        public int Destroyed;
        /// <summary>
        /// Lets a case create or destroy things in the middle of a teardown.
        /// </summary>
        public Action? OnDestroyedDo;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnDestroyed()
        {
            // Counted before the hook runs, so a hook that leads back to this component would show
            // as a second count.
            Destroyed++;
            OnDestroyedDo?.Invoke();
        }
    }

    private sealed class Other : Component { }

    /// <summary>
    /// One runtime with its runner, made for a single case and disposed with it, so no scene or log
    /// entry carries over.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly Runtime Runtime = TestRuntime.Make();
        public readonly HeadlessRunner Runner;
        public World() => Runner = new HeadlessRunner(Runtime);
        public Scene Scene => Runtime.ActiveScene;
        /// <summary>
        /// Also adds the name to the scene list. The runner steps one frame, at whose end the scene
        /// is swapped, so components of the old scene get one more update.
        /// </summary>
        public Scene Load(string name, Action<Scene>? build = null) => Runner.LoadScene(name, build ?? (_ => { }));
        public void Dispose() => Runtime.Dispose();
    }

    private static Marker Mark(GameObject o, string label)
    {
        var m = o.AddComponent<Marker>();
        m.Label = label;
        return m;
    }

    /// <summary>
    /// Joins labels in the order found, so one string comparison checks both content and order.
    /// </summary>
    private static string Labels(IEnumerable<Marker> markers) => string.Join(",", markers.Select(m => m.Label));

    /// <summary>
    /// Holds only delegates; the state a case works on comes in through its World. The key doubles
    /// as the name of the test case.
    /// </summary>
    private static readonly Dictionary<string, Action<World>> cases = new()
    {
        ["own lookup sees only the object"] = w =>
        {
            var root = w.Scene.CreateObject("root");
            // The child is marked first, so a lookup that wrongly went down the tree would find it
            // instead of null.
            Mark(w.Scene.CreateObject("child", root), "child");
            Assert.Null(root.GetComponent<Marker>());
            Mark(root, "own");
            Assert.Equal("own", root.GetComponent<Marker>()!.Label);
            Assert.Null(root.GetComponent<Other>());
            Assert.True(root.TryGetComponent<Marker>(out _));
        },
        ["children lookups go depth first and skip inactive unless asked"] = w =>
        {
            var root = w.Scene.CreateObject("root");
            var a = w.Scene.CreateObject("a", root);
            // Markers are added in the order a1, b, a, which differs from the expected a, a1, b,
            // so the result must follow the tree and not the order of creation.
            Mark(w.Scene.CreateObject("a1", a), "a1");
            var b = w.Scene.CreateObject("b", root);
            Mark(b, "b");
            Mark(a, "a");
            Assert.Equal("a,a1,b", Labels(root.GetComponentsInChildren<Marker>()));
            a.SetActive(false);
            Assert.Equal("b", root.GetComponentInChildren<Marker>()!.Label);
            // Hiding a also hides a1, which was not switched off itself.
            Assert.Equal("b", Labels(root.GetComponentsInChildren<Marker>()));
            Assert.Equal("a,a1,b", Labels(root.GetComponentsInChildren<Marker>(includeInactive: true)));
        },
        ["parent lookup takes the nearest ancestor, passing over inactive ones unless asked"] = w =>
        {
            var top = w.Scene.CreateObject("top");
            var mid = w.Scene.CreateObject("mid", top);
            var leaf = w.Scene.CreateObject("leaf", mid);
            Mark(top, "top");
            Mark(mid, "mid");
            Assert.Equal("mid", leaf.GetComponentInParent<Marker>()!.Label);
            mid.SetActive(false);
            // The leaf lies under the hidden mid and so is hidden too, yet the search still starts
            // there and goes on up to top.
            Assert.Equal("top", leaf.GetComponentInParent<Marker>()!.Label);
            Assert.Equal("mid", leaf.GetComponentInParent<Marker>(includeInactive: true)!.Label);
        },
        ["scene lookups go in scene order, kept-alive objects last"] = w =>
        {
            // Created first but expected last, so being kept alive, not age, decides its place.
            var kept = w.Scene.CreateObject("kept");
            Mark(kept, "kept");
            w.Runtime.KeepAlive(kept);
            var first = w.Scene.CreateObject("first");
            Mark(first, "first");
            Mark(w.Scene.CreateObject("first-child", first), "first-child");
            var hidden = w.Scene.CreateObject("hidden");
            Mark(hidden, "hidden");
            hidden.SetActive(false);
            Mark(w.Scene.CreateObject("last"), "last");
            Assert.Equal("first,first-child,last,kept", Labels(w.Runtime.FindComponents<Marker>()));
            Assert.Equal("first,first-child,hidden,last,kept", Labels(w.Runtime.FindComponents<Marker>(includeInactive: true)));
            Assert.Equal("first", w.Runtime.FindComponent<Marker>()!.Label);
            Assert.Null(w.Runtime.FindObject("hidden"));
            Assert.Same(hidden, w.Runtime.FindObject("hidden", includeInactive: true));
            Assert.Same(kept, w.Runtime.FindObject("kept"));
        },
        ["a template under a parent keeps its local placement"] = w =>
        {
            var parent = w.Scene.CreateObject("parent");
            parent.Transform.LocalPosition = new Vector3(10, 5, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            // The factory places its object without knowing the parent, so the values set here
            // count as local ones once Instantiate attaches it.
            var template = new Template("Thing", () =>
            {
                var o = new GameObject("thing");
                o.Transform.LocalPosition = new Vector3(1, 2, 0);
                Mark(o, "thing");
                return o;
            });
            var copy = w.Runtime.Instantiate(template, parent);
            Assert.Same(parent, copy.Parent);
            Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
            // The parent's scale applies before its position: 10 + 2 × 1 = 12 and 5 + 2 × 2 = 9.
            Assert.Equal(new Vector3(12, 9, 0), copy.Transform.Position);
            Assert.NotSame(copy, w.Runtime.Instantiate(template, parent));
            // One marker for each of the two copies, so the factory's components come along both
            // times.
            Assert.Equal(2, parent.GetComponentsInChildren<Marker>().Count);
        },
        ["a template at a position lands there as a root"] = w =>
        {
            var template = new Template("Thing", () => new GameObject("thing"));
            // Position and rotation come from the call, since the factory sets neither, and the
            // copy joins the active scene's root objects.
            var copy = w.Runtime.Instantiate(template, new Vector3(3, -4, 1), 90f);
            Assert.Null(copy.Parent);
            Assert.Contains(copy, w.Scene.RootObjects);
            Assert.Equal(new Vector3(3, -4, 1), copy.Transform.Position);
            Assert.Equal(90f, copy.Transform.Rotation);
        },
        ["a destroyed object leaves at the end of the frame with its children"] = w =>
        {
            var root = w.Scene.CreateObject("root");
            var m = Mark(root, "root");
            var child = Mark(w.Scene.CreateObject("child", root), "child");
            w.Runtime.Destroy(root);
            // Destroy only notes the request. Until the frame ends the object counts as alive and
            // no callback has run, so code later in the same frame can still use it.
            Assert.False(root.IsDestroyed);
            Assert.Equal(0, m.Destroyed);
            w.Runner.Step();
            Assert.True(root.IsDestroyed && child.GameObject.IsDestroyed);
            // Parent and child hear about it once each, although only the parent was named.
            Assert.Equal((1, 1), (m.Destroyed, child.Destroyed));
            Assert.DoesNotContain(root, w.Scene.RootObjects);
            Assert.Empty(w.Runtime.FindComponents<Marker>(includeInactive: true));
        },
        ["a delayed destroy counts game seconds"] = w =>
        {
            var o = w.Scene.CreateObject("o");
            w.Runtime.Destroy(o, 0.5f);
            w.Runtime.Time.TimeScale = 0;
            // A full second of frames passes at time scale 0 without using up any of the 0.5 s
            // delay.
            w.Runner.Run(60);
            Assert.False(o.IsDestroyed);
            w.Runtime.Time.TimeScale = 1;
            // 29 frames make 0.483 s and 31 make 0.517 s. The limit lies between them, so rounding
            // at frame 30 does not matter.
            w.Runner.Run(29);
            Assert.False(o.IsDestroyed);
            w.Runner.Run(2);
            Assert.True(o.IsDestroyed);
        },
        ["a destroyed component leaves at the end of the frame, even when a destroy callback removes its sibling"] = w =>
        {
            var o = w.Scene.CreateObject("o");
            var first = Mark(o, "first");
            var second = Mark(o, "second");
            w.Runner.Step();
            w.Runtime.Destroy(first);
            // The object's own lookup still returns the component after Destroy, and moves on to
            // the second one only when the frame has ended.
            Assert.Same(first, o.GetComponent<Marker>());
            w.Runner.Step();
            Assert.Same(second, o.GetComponent<Marker>());
            Assert.Equal(1, first.Destroyed);
            var third = Mark(o, "third");
            // third is requested for destruction while its object is already being torn down, so
            // two paths lead to it. It must still get its callback once, with no error logged.
            second.OnDestroyedDo = () => w.Runtime.Destroy(third);
            w.Runtime.Destroy(o);
            w.Runner.Step();
            Assert.Equal((1, 1), (second.Destroyed, third.Destroyed));
            Assert.Empty(w.Runtime.Log.Errors);
        },
        ["kept-alive objects survive scene loads and keep updating"] = w =>
        {
            var kept = Mark(w.Scene.CreateObject("kept"), "kept");
            var gone = Mark(w.Scene.CreateObject("gone"), "gone");
            w.Runtime.KeepAlive(kept.GameObject);
            w.Runner.Step();
            w.Load("Next");
            w.Runner.Run(2);
            Assert.False(kept.GameObject.IsDestroyed);
            Assert.True(gone.IsDestroyed);
            // One update from the step, one from the frame in which Load swaps the scene, and two
            // from the run after it.
            Assert.Equal(4, kept.Updates);
            Assert.Same(kept.GameObject, w.Runtime.FindObject("kept"));
        },
        ["objects made by destroy callbacks while a scene unloads go with it"] = w =>
        {
            Marker? debris = null;
            var m = Mark(w.Scene.CreateObject("breakable"), "breakable");
            // During the unload ActiveScene is still the old scene, so the debris is created in
            // something that is about to go.
            m.OnDestroyedDo = () => debris = Mark(w.Runtime.ActiveScene.CreateObject("debris"), "debris");
            w.Runner.Step();
            w.Load("Next");
            w.Runner.Run(2);
            Assert.NotNull(debris);
            // It was told of its own destruction but had no update, so the unload also has to pick
            // up objects added while it is under way.
            Assert.Equal((1, 0), (debris!.Destroyed, debris.Updates));
            Assert.Null(w.Runtime.FindObject("debris", includeInactive: true));
        },
        ["scenes carry the index of their place in the scene list"] = w =>
        {
            foreach (var name in new[] { "Zero", "One", "Two" }) w.Runtime.Scenes.Register(name, _ => { });
            // "S" was entered by the load in Core_case and holds index 0, which moves the names
            // registered here to 1, 2 and 3.
            Assert.Equal(["S", "Zero", "One", "Two"], w.Runtime.Scenes.SceneNames);
            Assert.True(w.Runtime.Scenes.LoadScene("Two"));
            // LoadScene only records the request. The active scene stays "S" until the next step
            // ends.
            Assert.Equal("Two", w.Runtime.Scenes.PendingLoad);
            Assert.Equal("S", w.Scene.Name);
            w.Runner.Step();
            Assert.Equal(("Two", 3), (w.Scene.Name, w.Scene.Index));
            // Loading by number uses the same list, where index 2 is "One".
            w.Runtime.Scenes.LoadScene(2);
            w.Runner.Step();
            Assert.Equal(("One", 2), (w.Scene.Name, w.Scene.Index));
        },
        ["a reload builds the active scene afresh"] = w =>
        {
            var builds = 0;
            // The callback is kept with the scene's name, so the reload can run it a second time.
            var first = w.Load("Room", s => { builds++; Mark(s.CreateObject("thing"), "thing"); });
            var before = w.Runtime.FindComponent<Marker>()!;
            Assert.True(w.Runtime.Scenes.ReloadActiveScene());
            w.Runner.Step();
            Assert.Equal(2, builds);
            Assert.Equal("Room", w.Scene.Name);
            // The name stays but the Scene is a new object, so references held from before the
            // reload no longer point at the active scene.
            Assert.NotSame(first, w.Scene);
            Assert.Equal(1, before.Destroyed);
            Assert.NotSame(before, w.Runtime.FindComponent<Marker>());
        },
        ["scene-loaded listeners hear each load until they unsubscribe, and a failing one does not silence the rest"] = w =>
        {
            var heard = new List<string>();
            void Listener(Scene s) => heard.Add(s.Name);
            // Subscribed ahead of Listener on purpose: if its exception cut the event short,
            // Listener would hear nothing.
            w.Runtime.Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener went wrong");
            w.Runtime.Scenes.SceneLoaded += Listener;
            w.Load("A");
            w.Runtime.Scenes.SceneLoaded -= Listener;
            w.Load("B");
            Assert.Equal(["A"], heard);
            // The failing listener stays subscribed through A and B, hence two errors. The load of
            // "S" came before it subscribed and adds none.
            Assert.Equal(2, w.Runtime.Log.Errors.Count(e => e.Contains("listener went wrong")));
        },
        ["an unknown scene logs an error and the current scene runs on"] = w =>
        {
            var m = Mark(w.Scene.CreateObject("o"), "o");
            Assert.False(w.Runtime.Scenes.LoadScene("Nowhere"));
            // Only index 0 exists here, so 7 is out of range and is refused in the same way as an
            // unknown name.
            Assert.False(w.Runtime.Scenes.LoadScene(7));
            w.Runner.Run(2);
            Assert.Equal("S", w.Scene.Name);
            Assert.Equal(2, m.Updates);
            Assert.Contains(w.Runtime.Log.Errors, e => e.Contains("'Nowhere'"));
            Assert.Contains(w.Runtime.Log.Errors, e => e.Contains("Scene 7"));
        },
        ["a scene whose build throws logs an error and leaves an empty scene"] = w =>
        {
            w.Load("Broken", s =>
            {
                // Added before the exception, to show that a half-built scene is cleared and not
                // left with some of its objects.
                Mark(s.CreateObject("half"), "half");
                throw new InvalidDataException("room file is damaged");
            });
            w.Runner.Step();
            // The load is not undone: the scene is active under its name, just without objects.
            Assert.Equal("Broken", w.Scene.Name);
            Assert.Empty(w.Scene.RootObjects);
            Assert.Contains(w.Runtime.Log.Errors, e => e.Contains("room file is damaged"));
        },
        ["resources name the path and the kind when they cannot be served"] = w =>
        {
            var store = w.Runtime.Resources;
            store.Register("Prefabs/PausePanel", new Template("PausePanel", () => new GameObject("PausePanel")));
            Assert.Equal("PausePanel", store.Load<Template>("Prefabs/PausePanel").Name);
            // The path exists but holds another kind, so the message has to name the path, the
            // kind held and the kind asked for.
            var wrong = Assert.Throws<ResourceException>(() => store.Load<string>("Prefabs/PausePanel"));
            Assert.Contains("'Prefabs/PausePanel'", wrong.Message);
            Assert.Contains("template", wrong.Message);
            Assert.Contains("string", wrong.Message);
            var missing = Assert.Throws<ResourceException>(() => store.Load<Template>("Images/nothing"));
            Assert.Contains("'Images/nothing'", missing.Message);
            Assert.Contains("template", missing.Message);
            // A missing path gives null here, where Load throws.
            Assert.Null(store.TryLoad<Template>("Images/nothing"));
        },
    };

    /// <summary>
    /// Hands over only the names, so cases are reported one by one and the action is looked up
    /// again in Core_case.
    /// </summary>
    public static TheoryData<string> Cases => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Core_case(string name)
    {
        using var world = new World();
        world.Load("S");
        cases[name](world);
    }
}

/// <summary>Lookups asked every frame answer from memory, and follow every change to the scene.</summary>
public class LookupTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void The_first_component_and_the_count_follow_objects_coming_going_and_being_hidden()
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var runner = new HeadlessRunner(runtime);
        // Creates no Marker, so a later reload of "S" cannot add one to the counts.
        runner.LoadScene("S", s => { s.CreateObject("empty"); });
        // Asked before any marker exists, so a remembered "none" must be given up as soon as one
        // is added.
        Assert.Null(runtime.FindComponent<Marker>());

        var a = runtime.ActiveScene.CreateObject("a").AddComponent<Marker>();
        var holder = runtime.ActiveScene.CreateObject("holder");
        var b = runtime.ActiveScene.CreateObject("b", holder).AddComponent<Marker>();
        Assert.Same(a, runtime.FindComponent<Marker>());
        Assert.Equal(2, runtime.CountComponents<Marker>());

        a.GameObject.SetActive(false);
        // Hiding a moves the answer to b at once, without a frame in between.
        Assert.Same(b, runtime.FindComponent<Marker>());
        Assert.Same(a, runtime.FindComponent<Marker>(includeInactive: true));
        Assert.Equal(1, runtime.CountComponents<Marker>());

        // b itself is left untouched, so the answer must also follow a change made to a parent.
        holder.SetActive(false);
        Assert.Null(runtime.FindComponent<Marker>());
        holder.SetActive(true);
        runtime.Destroy(b.GameObject);
        // The runtime-wide lookup leaves out a destroyed object straight away, before the frame
        // ends. a is still hidden, so nothing is found, and the count with inactive ones is 1 for
        // a alone.
        Assert.Null(runtime.FindComponent<Marker>());
        Assert.Equal(1, runtime.CountComponents<Marker>(includeInactive: true));

        a.GameObject.SetActive(true);
        runner.Step();
        Assert.Same(a, runtime.FindComponent<Marker>());
        var kept = runtime.ActiveScene.CreateObject("kept").AddComponent<Marker>();
        runtime.KeepAlive(kept.GameObject);
        runtime.Scenes.LoadScene("S");
        runner.Step();
        // The reload removes a and builds no marker, so only the kept one is left to be found.
        Assert.Same(kept, runtime.FindComponent<Marker>());
        Assert.Equal(1, runtime.CountComponents<Marker>());
    }
}
