/*
 * Gives the loader tests a component to fill from scene data and a way to reach the fixture
 * content. Root makes the test components known and finds the folder; Library builds on it for
 * tests that want the resources registered but no scenes installed.
 */
using System.Numerics;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Loading;

public enum ProbeMood { Calm, Angry }

/// <summary>A component with a field of every kind scene data can set.</summary>
public sealed class Probe : Component
{
    public int count;
    public float speed;
    public bool flag;
    public string label = "";
    public ProbeMood mood;
    public Color tint;
    public Vector2 where;
    public Vector3 offset3;
    public GameObject? target;
    public Transform[] pathPoints = [];
    public Picture? picture;
    public AnimationClip? clip;
    public AudioClip? sound;
    public Template? prefab;
    public int pokes;
    public string said = "";

    /// <summary>
    /// Counting tells one call from two, which a flag couldn't.
    /// </summary>
    public void Poke() => pokes++;

    public void Say(string words) => said = words;
}

/// <summary>The fixture content folder, with the test components made known to scene data.</summary>
public static class Fixtures
{
    public static string Root(string name = "content")
    {
        // Has to happen before any fixture scene is built, or data naming Probe would find no such
        // component. It runs on every call, so it must bear repeating.
        ContentLibrary.AddComponentAssembly(typeof(Probe).Assembly);
        // Climbs from the test binaries, since the fixtures are read from the source tree.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"tests/fixtures/{name} not found above {AppContext.BaseDirectory}");
    }

    public static ContentLibrary Library(out Runtime runtime)
    {
        runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var library = new ContentLibrary(Root(), runtime.Resources, runtime.Log);
        GameContent.RegisterResources(library);
        return library;
    }
}
