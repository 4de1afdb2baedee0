/*
 * Brings components into the running game and takes them out, keeping their callbacks in step with
 * the flags Created and EnabledNotified. Going live queues a component for the frame loop and, on
 * an active object, runs Create then Enable; later switches of object or component come back
 * through the same guarded helpers. Repeated or nested switches therefore can't double a callback.
 * Unloading a scene goes through the ordinary destroy queue first and discards only what remains.
 */
namespace Glyphwarden.Engine;

// Components going live, activation and enabling, and scenes going live and leaving: the calls of
// OnCreated, OnEnabled and OnDisabled, and the lists the frame loop runs.
public sealed partial class Runtime
{
    internal void GoLiveTree(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants().ToList())
        {
            // Set before the callbacks, since a change of Enabled inside OnCreated is passed on
            // only for a live object.
            o.IsLive = true;
            foreach (var c in o.Components.ToArray()) GoLive(c);
        }
    }

    internal void GoLive(Component c)
    {
        var hooks = CallbackTable.For(c.GetType());
        // Listed even when inactive, because later activation adds nothing here; RunList skips
        // components that are not started, active and enabled.
        if (hooks.HasUpdate) updaters.Add(c);
        if (hooks.HasLateUpdate) lateUpdaters.Add(c);
        pendingStarts.Add(c);
        if (!c.GameObject.ActiveInHierarchy) return;
        Create(c);
        // Checked again because OnCreated may have disabled the component or hidden its object.
        if (c.Enabled && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    private void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        Invoke(c, static c => c.OnCreated());
    }

    private void Enable(Component c)
    {
        if (c.EnabledNotified || c.IsDestroyed) return;
        // Set before the call: if OnEnabled switches the component off, the nested Disable sees
        // the flag and OnDisabled still runs.
        c.EnabledNotified = true;
        Invoke(c, static c => c.OnEnabled());
    }

    private void Disable(Component c)
    {
        if (!c.EnabledNotified) return;
        c.EnabledNotified = false;
        Invoke(c, static c => c.OnDisabled());
    }

    internal void OnActiveChanged(GameObject root, bool active)
    {
        foreach (var o in root.SelfAndDescendants().ToList())
        {
            if (!o.IsLive) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                // A child switched off itself stays inactive when its parent is shown, so it gets
                // no callbacks.
                if (active && o.ActiveInHierarchy)
                {
                    Create(c);
                    if (c.Enabled) Enable(c);
                }
                else if (!active)
                {
                    // Routines stop first, so OnDisabled finds them ended.
                    Routines.StopAll(c);
                    Disable(c);
                }
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled)
        {
            Create(c);
            Enable(c);
        }
        else Disable(c);
    }

    // Scenes going live and leaving.

    internal void MakeSceneLive(Scene scene)
    {
        scene.IsLive = true;
        foreach (var root in scene.RootObjects.ToArray()) GoLiveTree(root);
    }

    internal void UnloadActiveScene()
    {
        var old = Scenes.ActiveScene;
        // Destroy callbacks may create objects in the scene that is going; they go with it.
        for (var pass = 0; pass < 8 && old.RootObjects.Count > 0; pass++)
        {
            foreach (var root in old.RootObjects.ToArray()) Destroy(root);
            FlushDestroys();
        }
        if (old.RootObjects.Count > 0)
        {
            Log.Error($"Objects of the scene '{old.Name}' kept creating objects while it was unloaded; they were dropped.");
            DiscardScene(old);
        }
        delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
    }

    /// <summary>Drops a scene's objects without callbacks.</summary>
    internal void DiscardScene(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            foreach (var o in root.SelfAndDescendants().ToList())
            {
                // The flag is what makes the frame loop skip these components and drop them from
                // its lists.
                foreach (var c in o.Components) c.IsDestroyed = true;
                o.IsDestroyed = true;
            }
            scene.RemoveRoot(root);
        }
        Routines.EndOrphans();
    }
}
