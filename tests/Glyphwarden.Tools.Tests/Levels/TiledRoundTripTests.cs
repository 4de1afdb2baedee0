/*
 * Passes maps from the content and fixture folders through the Tiled command line and compares
 * what comes back with what went in. The test finds the tiled program and the maps, copies the
 * content trees to a temporary folder, and hands each copied map to RoundTrip. RoundTrip has Tiled
 * export the map, loads both versions with TiledLoader, and returns differences as messages
 * instead of asserting. One run therefore lists the changes of all maps in a single failure.
 */
using System.Diagnostics;
using Glyphwarden.Loading.Tiled;
using Xunit.Abstractions;

namespace Glyphwarden.Tests.Levels;

/// <summary>
/// Every map must open and save in the real Tiled editor without losing anything: Tiled exports it
/// (templates detached), and each object keeps its type and properties, each tile layer its tiles.
/// </summary>
public class TiledRoundTripTests(ITestOutputHelper output)
{
    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds the solution file, so
    /// the result does not depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glyphwarden.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Glyphwarden.sln not found above the test's folder");
    }

    /// <summary>
    /// Gives the first PATH entry holding a file named exactly "tiled", or null, which the test
    /// takes as not installed.
    /// </summary>
    private static string? FindTiled()
    {
        // An unset PATH becomes an empty string, which splits into one empty entry; the length
        // check passes over it.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "tiled"))) return Path.Combine(dir, "tiled");
        return null;
    }

    public static IEnumerable<string> Maps()
    {
        var root = RepositoryRoot();
        var folders = new[] { "content/rooms", "content/scenes", "content/templates", "tests/fixtures/content/rooms" };
        // A folder that does not exist is left out rather than failing. Ordinal sorting keeps the
        // order of the maps, and so of the messages, the same under every culture.
        return folders.Select(f => Path.Combine(root, f)).Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "*.tmj")).Order(StringComparer.Ordinal);
    }

    [Fact]
    public void Every_map_survives_an_export_by_Tiled()
    {
        var tiled = FindTiled();
        if (tiled == null)
        {
            // With CI set to "true" a missing Tiled fails the test here; elsewhere the test notes
            // the skip and passes.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "tiled is not on PATH; CI installs Debian's tiled package");
            output.WriteLine("Skipped: tiled is not on PATH (apt-get install tiled to run this check).");
            return;
        }
        var maps = Maps().ToList();
        // Without this check, renamed or moved map folders would give an empty list and the test
        // would pass having compared nothing.
        Assert.NotEmpty(maps);
        // Tiled exports beside each map, so that its relative paths stay as they are: into a copy of
        // the content trees, never into the repository, where other test runs read the folders meanwhile.
        var root = RepositoryRoot();
        var copy = Path.Combine(Path.GetTempPath(), "glyphwarden-roundtrip-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var tree in new[] { "content", "tests/fixtures/content" })
                CopyTree(Path.Combine(root, tree), Path.Combine(copy, tree));
            var failures = new List<string>();
            // Each map's path is taken relative to the repository and set under the copy, so
            // content/rooms/Room1.tmj is exported from the same place in the copied tree.
            foreach (var map in maps)
                failures.AddRange(RoundTrip(tiled, Path.Combine(copy, Path.GetRelativePath(root, map))));
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        // The folders come first because File.Copy does not create the folder it writes into.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    /// <summary>
    /// Returns one message for each difference found; an empty list means the map survived.
    /// </summary>
    private static List<string> RoundTrip(string tiled, string map)
    {
        // The export goes beside the map, so that Tiled keeps its relative paths as they are.
        var exported = Path.Combine(Path.GetDirectoryName(map)!, $".roundtrip-{Guid.NewGuid():N}.tmj");
        var failures = new List<string>();
        var name = Path.GetFileName(map);
        try
        {
            var start = new ProcessStartInfo(tiled, ["--detach-templates", "--export-map", "json", map, exported])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                WorkingDirectory = Path.GetDirectoryName(map)!,
            };
            // Qt's offscreen platform lets Tiled start where there is no display.
            start.Environment["QT_QPA_PLATFORM"] = "offscreen";
            using var process = Process.Start(start)!;
            // Standard error is drained in the background while standard output is read. Reading
            // one after the other could block both processes once the unread pipe filled up.
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(60_000))
            {
                process.Kill();
                return [$"{name}: Tiled did not finish within a minute"];
            }
            // Exit code 0 alone is not enough: the exported file must exist too, since it is
            // loaded next.
            if (process.ExitCode != 0 || !File.Exists(exported))
                return [$"{name}: Tiled cannot read the map (exit {process.ExitCode}): {errors.Result.Trim()}"];

            var loader = new TiledLoader();
            var before = loader.LoadMap(map);
            var after = loader.LoadMap(exported);
            // Objects are matched by id, so a changed order is no difference. A duplicate id in
            // the export makes ToDictionary throw.
            var afterObjects = after.AllObjects().ToDictionary(o => o.Id);
            // The comparison runs from the source to the export: whatever the source holds must be
            // found again, while objects or properties that only the export has are not reported.
            foreach (var o in before.AllObjects())
            {
                if (!afterObjects.TryGetValue(o.Id, out var saved))
                {
                    failures.Add($"{name}: object {o} is lost");
                    continue;
                }
                if (saved.Type != o.Type) failures.Add($"{name}: object {o} has the type '{saved.Type}' after saving, not '{o.Type}'");
                foreach (var p in o.Properties.All)
                {
                    var q = saved.Properties[p.Name];
                    // The kind is compared as well as the value, so a property that keeps its text
                    // but changes its declared type counts as changed.
                    if (q == null || q.Kind != p.Kind || !SameValue(p.Value, q.Value))
                        failures.Add($"{name}: object {o} property '{p.Name}' changed from {p.KindName} {Show(p.Value)} to {(q == null ? "nothing" : $"{q.KindName} {Show(q.Value)}")}");
                }
            }
            var beforeTiles = before.AllLayers().OfType<TiledTileLayer>().ToList();
            var afterTiles = after.AllLayers().OfType<TiledTileLayer>().ToDictionary(l => l.Id);
            // Tile data must match element by element in the same order. For a layer's own
            // properties only the count is compared, not names or values.
            foreach (var layer in beforeTiles)
                if (!afterTiles.TryGetValue(layer.Id, out var saved) || !saved.Data.SequenceEqual(layer.Data)
                    || saved.Properties.All.Count != layer.Properties.All.Count)
                    failures.Add($"{name}: the tile layer '{layer.Name}' changed");
        }
        finally
        {
            // Runs on the early returns as well; File.Delete does nothing when Tiled wrote no
            // file.
            File.Delete(exported);
        }
        return failures;
    }

    /// <summary>
    /// Dictionaries need their own case because Equals compares them by reference. Equal counts
    /// plus every key of one found in the other mean the same keys, so {a:1,b:2} equals {b:2,a:1}.
    /// Other values must also agree in their runtime type: an int 1 and a double 1.0 differ.
    /// </summary>
    private static bool SameValue(object a, object b) => a switch
    {
        Dictionary<string, object> da => b is Dictionary<string, object> db && da.Count == db.Count
            && da.All(kv => db.TryGetValue(kv.Key, out var v) && SameValue(kv.Value, v)),
        _ => Equals(a, b),
    };

    /// <summary>
    /// Writes nested dictionaries out as {x:1,y:2}, since their ToString would give only the type
    /// name.
    /// </summary>
    private static string Show(object v) => v is Dictionary<string, object> d ? "{" + string.Join(",", d.Select(kv => $"{kv.Key}:{Show(kv.Value)}")) + "}" : v.ToString() ?? "";
}
