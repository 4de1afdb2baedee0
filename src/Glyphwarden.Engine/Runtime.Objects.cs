using System.Numerics;

namespace Glyphwarden.Engine;

// Creating and destroying objects, and keeping objects alive across scene loads.
public sealed partial class Runtime
{
    /// <summary>
    /// Builds a copy of <paramref name="template"/> under <paramref name="parent"/> (keeping the copy's
    /// local placement), or at the root of the active scene; the copy goes live at once.
    /// </summary>
    public GameObject Instantiate(Template template, GameObject? parent = null)
    {
        var obj = template.Build();
        var scene = parent?.Scene ?? ActiveScene;
        return scene.Add(obj, parent);
    }

    /// <summary>Builds a copy of <paramref name="template"/> at a world position and rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f)
    {
        var obj = template.Build();
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        return ActiveScene.Add(obj);
    }

    /// <summary>Destroys an object and its descendants at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        if (delay > 0)
        {
            delayedDestroys.Add((obj, Time.GameTime + delay));
            return;
        }
        obj.DestroyPending = true;
        pendingDestroys.Add(obj);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.DestroyPending) return;
        component.DestroyPending = true;
        pendingComponentDestroys.Add(component);
    }

    private void DestroyNow(Component component)
    {
        if (component.IsDestroyed) return;
        Routines.StopAll(component);
        Disable(component);
        component.IsDestroyed = true;
        if (component.Created) Invoke(component, static c => c.OnDestroyed());
        component.GameObject.RemoveComponentEntry(component);
    }

    private void DestroyNow(GameObject root)
    {
        if (root.IsDestroyed) return;
        // Snapshots: disable and destroy callbacks may add or remove components and children.
        var all = root.SelfAndDescendants().ToList();
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                Disable(c);
            }
        foreach (var o in all)
        {
            o.DestroyPending = true;
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c.Created) Invoke(c, static c => c.OnDestroyed());
            }
            o.IsDestroyed = true;
        }
        root.DetachFromParentForDestroy();
    }

    /// <summary>Keeps a root object (and its descendants) alive across scene loads.</summary>
    public void KeepAlive(GameObject obj)
    {
        if (obj.Scene == KeepAliveScene) return;
        if (obj.Parent != null) obj.SetParent(null, keepWorldPlacement: true);
        obj.Scene?.RemoveRoot(obj);
        obj.MoveToScene(KeepAliveScene);
        KeepAliveScene.AddRoot(obj);
    }
}
