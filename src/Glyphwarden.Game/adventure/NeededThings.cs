using System.Numerics;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using Glyphwarden.Menus;

namespace Glyphwarden.Adventure;

/// <summary>
/// What the player must be able to see in a room: the character, pickups, ankhs, doors, enemies,
/// hazards, exits, ladder tops and the end, and where each is shown in the world.
/// </summary>
public static class NeededThings
{
    /// <summary>Whether the object is one the player needs to see (by what it is, not whether it is shown now).</summary>
    public static bool IsNeeded(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Pickup or Ankh or Doors or Enemy or Flame or Chain or Skull or TeleportEnter
                or Player.Player or Player.LadderEndAndBeggining or EndZone)
                return true;
        return false;
    }

    /// <summary>Adds every needed object of the active scene to <paramref name="into"/> (cleared first), in scene order.</summary>
    public static void Collect(Runtime runtime, List<GameObject> into)
    {
        into.Clear();
        var roots = runtime.ActiveScene.RootObjects;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], into);
    }

    private static void Collect(GameObject obj, List<GameObject> into)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        if (IsNeeded(obj)) into.Add(obj);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    /// <summary>
    /// Where the object is shown in the world: its switched-on sprite's picture and its switched-on
    /// colliders together (an exit or a ladder top has no sprite of its own). False when neither is
    /// on: a hidden pickup, a chain between its swings.
    /// </summary>
    public static bool TryShownBounds(GameObject obj, out Bounds2 bounds)
    {
        var found = false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case SpriteRenderer { Enabled: true, Picture: { } picture } sprite:
                {
                    var scale = sprite.Transform.LossyScale;
                    var size = new Vector2(picture.Width * MathF.Abs(scale.X), picture.Height * MathF.Abs(scale.Y)) / picture.PixelsPerUnit;
                    var pivot = new Vector2(scale.X < 0 ? 1 - picture.Pivot.X : picture.Pivot.X, scale.Y < 0 ? 1 - picture.Pivot.Y : picture.Pivot.Y);
                    var p = sprite.Transform.Position;
                    var low = new Vector2(p.X, p.Y) - pivot * size;
                    min = Vector2.Min(min, low);
                    max = Vector2.Max(max, low + size);
                    found = true;
                    break;
                }
                case Collider { Enabled: true } collider:
                {
                    var b = collider.Bounds;
                    min = Vector2.Min(min, b.Min);
                    max = Vector2.Max(max, b.Max);
                    found = true;
                    break;
                }
            }
        }
        bounds = new Bounds2(min, max);
        return found;
    }

    /// <summary>The part of the world a rectangle of the virtual screen shows through the camera.</summary>
    public static Bounds2 WorldUnder(Camera camera, UiBox box)
    {
        var size = camera.OrthographicSize > 0 ? camera.OrthographicSize : 5.625f;
        var pixelsPerUnit = UiBox.Screen.Height / 2f / size;
        var c = camera.Transform.Position;
        var left = c.X + (box.X - UiBox.Screen.Width / 2f) / pixelsPerUnit;
        var top = c.Y + (UiBox.Screen.Height / 2f - box.Y) / pixelsPerUnit;
        return new Bounds2(new Vector2(left, top - box.Height / pixelsPerUnit), new Vector2(left + box.Width / pixelsPerUnit, top));
    }

    /// <summary>Whether two areas share more than an edge.</summary>
    public static bool Overlap(in Bounds2 a, in Bounds2 b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
