using System.Runtime.CompilerServices;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// A fingerprint of everything <see cref="FrameDrawer"/> reads to draw a frame: the camera, every
/// sprite and tile layer it would draw (animated tiles by the frame they show), every laid-out
/// interface element with its picture, colour, text, pressed look, slider value and caret, the
/// notice and the window's size. Two frames with one fingerprint draw the same picture, so the
/// window skips drawing the second one: an idle menu or a paused room costs next to nothing.
/// </summary>
internal static class PictureDigest
{
    /// <summary>The caret's blink, as the drawer shows it.</summary>
    private const float CaretBlinkSeconds = 0.5f;

    public static ulong Of(Runtime runtime, int width, int height, string? notice)
    {
        var digest = new Fnv();
        digest.Add(width);
        digest.Add(height);
        digest.Add(notice);
        var time = runtime.Time.GameTime;
        // The camera the drawer takes: the first on an active object, in scene order.
        Camera? camera = null;
        AddWorld(ref digest, runtime.ActiveScene, time, ref camera);
        AddWorld(ref digest, runtime.KeepAliveScene, time, ref camera);
        if (camera != null)
        {
            digest.Add(camera.Transform.Position.X);
            digest.Add(camera.Transform.Position.Y);
            digest.Add(camera.OrthographicSize);
            digest.Add(camera.Background);
        }

        var realTime = runtime.Time.RealTime;
        var layout = runtime.Ui.Layout();
        for (var e = 0; e < layout.Count; e++)
        {
            var element = layout[e];
            var obj = element.Object;
            digest.Add(element.Box.X);
            digest.Add(element.Box.Y);
            digest.Add(element.Box.Width);
            digest.Add(element.Box.Height);
            if (obj.GetComponent<Image>() is { Enabled: true } image)
            {
                digest.Add(image.Picture);
                digest.Add(image.Color);
            }
            if (obj.GetComponent<Button>() is { } button)
            {
                digest.Add(button.IsPressed && button.IsActiveAndEnabled ? 1 : 0);
                digest.Add(button.Interactable ? 1 : 0);
            }
            if (obj.GetComponent<Slider>() is { Enabled: true } slider)
            {
                digest.Add(slider.Value);
                digest.Add(slider.MinValue);
                digest.Add(slider.MaxValue);
            }
            if (obj.GetComponent<InputField>() is { Enabled: true } field)
            {
                digest.Add(field.Value);
                digest.Add(field.Caret);
                digest.Add(field.TextColor);
                digest.Add(field.IsFocused ? 1 + (int)(realTime / CaretBlinkSeconds) % 2 : 0);
            }
            if (obj.GetComponent<Text>() is { Enabled: true } text)
            {
                digest.Add(text.FontSize);
                digest.Add((int)text.Alignment);
                var runs = text.Runs;
                for (var i = 0; i < runs.Count; i++)
                {
                    digest.Add(runs[i].Text);
                    digest.Add(runs[i].Color);
                }
            }
        }
        return digest.Value;
    }

    private static void AddWorld(ref Fnv digest, Scene scene, double time, ref Camera? camera)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) AddObject(ref digest, roots[i], time, ref camera);
    }

    private static void AddObject(ref Fnv digest, GameObject obj, double time, ref Camera? camera)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas:
                    return; // an interface, fingerprinted through the layout
                case Camera { IsDestroyed: false } found:
                    camera ??= found;
                    break;
                case SpriteRenderer { Enabled: true, Picture: not null } sprite:
                    var t = sprite.Transform;
                    digest.Add(sprite.Picture);
                    digest.Add(t.Position.X);
                    digest.Add(t.Position.Y);
                    digest.Add(t.LossyScale.X);
                    digest.Add(t.LossyScale.Y);
                    digest.Add(t.Rotation);
                    digest.Add(sprite.Color);
                    digest.Add(sprite.SortingOrder);
                    break;
                case TileLayerRenderer { Enabled: true } tiles:
                    digest.Add(RuntimeHelpers.GetHashCode(tiles));
                    digest.Add(tiles.Transform.Position.X);
                    digest.Add(tiles.Transform.Position.Y);
                    digest.Add(tiles.Color);
                    digest.Add(tiles.SortingOrder);
                    var cells = tiles.Cells;
                    for (var c = 0; c < cells.Length; c++)
                        if (cells[c].Animation != null) digest.Add(cells[c].PictureAt(time));
                    break;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) AddObject(ref digest, children[i], time, ref camera);
    }

    /// <summary>64-bit FNV-1a over the values the picture depends on.</summary>
    private struct Fnv
    {
        public ulong Value = 14695981039346656037UL;

        public Fnv() { }

        public void Add(int v)
        {
            for (var i = 0; i < 4; i++, v >>= 8) Value = (Value ^ (byte)v) * 1099511628211UL;
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Color c)
        {
            Add(c.R);
            Add(c.G);
            Add(c.B);
            Add(c.A);
        }

        public void Add(Picture? picture) => Add(picture == null ? 0 : RuntimeHelpers.GetHashCode(picture));

        public void Add(string? s)
        {
            if (s == null)
            {
                Add(-1);
                return;
            }
            Add(s.Length);
            foreach (var ch in s) Add(ch);
        }
    }
}
