/*
 * Turns an animator's JSON into an AnimatorController, checking the names it uses against each
 * other on the way. GameContent hands Read to the resource store as the loader behind each
 * "Animators/" path, so a damaged file shows up when that resource is loaded. Parameters and
 * states are read before transitions, because each transition is checked against both lists. A
 * clip that does not exist is only logged, while other faults found here end the load with a
 * ContentException naming the file.
 */
using System.Text.Json;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>
/// An animation controller written as JSON under animators/:
/// <c>{"parameters":["Running"],"states":[{"name":"Idle","clip":"Images/player_stand"},
/// {"name":"Run","clip":"Animations/player_run"}],"transitions":[{"from":"Idle","to":"Run","when":{"Running":true}}]}</c>.
/// The first state is the entry state; a transition without "from" leaves any state.
/// A clip path naming a still picture plays it as a clip of one frame.
/// </summary>
internal static class AnimatorFile
{
    public static AnimatorController Read(ContentLibrary library, string path, string name)
    {
        var file = library.Relative(path);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var parameters = root.TryGetProperty("parameters", out var ps) ? ps.EnumerateArray().Select(p => p.GetString()!).ToList() : [];
            var states = new List<AnimationState>();
            foreach (var s in root.GetProperty("states").EnumerateArray())
            {
                var stateName = s.GetProperty("name").GetString()!;
                AnimationClip? clip = null;
                // An absent, null or empty "clip" gives a state without a picture and logs
                // nothing.
                if (s.TryGetProperty("clip", out var c) && c.GetString() is { Length: > 0 } clipPath)
                {
                    if (!library.Resources.Contains(clipPath))
                    {
                        // The state stays, without a picture, so the character still runs its rules.
                        library.Log?.Error($"{file}: state '{stateName}': the resource '{clipPath}' does not exist");
                        states.Add(new AnimationState(stateName, null));
                        continue;
                    }
                    // The path's prefix matters for a frame strip: "Animations/player_run" loads
                    // the whole clip, while "Images/player_run" loads its first frame, which
                    // becomes a one-frame clip here.
                    clip = library.Resources.LoadAny(clipPath) switch
                    {
                        AnimationClip a => a,
                        Picture p => new AnimationClip(p.Name, [p], 1f, loop: false),
                        var other => throw new ContentException(file, $"state '{stateName}'", "clip", $"'{clipPath}' is a {other.GetType().Name}, not a clip or a picture"),
                    };
                }
                states.Add(new AnimationState(stateName, clip));
            }
            var transitions = new List<AnimationTransition>();
            if (root.TryGetProperty("transitions", out var ts))
                foreach (var t in ts.EnumerateArray())
                {
                    // A null "from" counts as leaving any state, the same as leaving it out.
                    var from = t.TryGetProperty("from", out var f) ? f.GetString() : null;
                    var to = t.GetProperty("to").GetString()!;
                    var when = t.TryGetProperty("when", out var w)
                        ? w.EnumerateObject().Select(m => (m.Name, m.Value.GetBoolean())).ToList()
                        : [];
                    foreach (var (p, _) in when)
                        if (!parameters.Contains(p)) throw new ContentException(file, $"transition to '{to}'", "when", $"'{p}' is not one of the parameters");
                    // All states are known by now, so a transition may name one listed later.
                    // Names must match exactly, including case.
                    if (states.All(st => st.Name != to) || (from != null && states.All(st => st.Name != from)))
                        throw new ContentException(file, $"transition to '{to}'", null, "names a state that is not listed");
                    transitions.Add(new AnimationTransition(from, to, when));
                }
            if (states.Count == 0) throw new ContentException(file, null, "states", "an animation controller needs at least one state");
            return new AnimatorController(name, states, transitions, parameters);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            // Missing required keys and values of the wrong JSON kind end up here. The
            // ContentExceptions thrown above are not in the filter, so they keep their more
            // precise state or transition label.
            throw new ContentException(file, null, null, $"the animation controller cannot be read: {e.Message}", e);
        }
    }
}
