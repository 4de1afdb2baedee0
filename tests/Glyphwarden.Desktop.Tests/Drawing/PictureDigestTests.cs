/*
 * Builds a small scene with a camera, a sprite and interface controls, and takes its fingerprint
 * with PictureDigest.Of. The fingerprint must stay equal over unchanged frames, cost no
 * allocation, and differ after each visible change, a new window size or a new message.
 */
using System.Numerics;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>The window skips a frame whose fingerprint is the last one's, so every visible change must change it.</summary>
public class PictureDigestTests
{
    [Fact]
    public void A_still_scene_keeps_its_fingerprint_and_every_visible_change_alters_it()
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var runner = new HeadlessRunner(runtime);
        SpriteRenderer sprite = null!;
        Text label = null!;
        Button button = null!;
        InputField field = null!;
        runner.LoadScene("Room1", scene =>
        {
            scene.CreateObject("Camera").AddComponent(new Camera());
            sprite = scene.CreateObject("Hero").AddComponent(new SpriteRenderer { Picture = new Picture("images/hero.png", 0, 0, 32, 32) });
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            label = scene.CreateObject("Score", canvas).AddComponent(new Text { Value = "Score: 0" });
            button = scene.CreateObject("Play", canvas).AddComponent(new Button());
            field = scene.CreateObject("Name", canvas).AddComponent(new InputField());
        });
        runner.Step();
        // The window size and the absent message are held fixed, so a difference between two calls
        // can come only from the scene.
        ulong Now() => PictureDigest.Of(runtime, 1280, 720, null);

        var still = Now();
        // Frames pass without a visible change; a fingerprint that depended on time or a frame
        // count would differ afterwards.
        runner.Run(10);
        Assert.Equal(still, Now());
        // Taken every frame of play: it must leave no garbage.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // The calls above have already gone through this path, so the cost of a first call is not
        // counted here.
        Now();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);

        // The changes run in this order and stay in force: the sprite is still hidden when the
        // later ones are made, so a new sprite change belongs before the one that hides it.
        var changes = new (string What, Action Change)[]
        {
            ("the sprite moves", () => sprite.Transform.Position += new Vector3(0.1f, 0, 0)),
            ("the sprite turns", () => sprite.Transform.LocalRotation = 90),
            ("the sprite hides", () => sprite.Enabled = false),
            ("a text changes", () => label.Value = "Score: 10"),
            ("a button is greyed out", () => button.Interactable = false),
            ("a field takes text", () => field.Value = "Ada"),
            ("the camera moves", () => runtime.FindComponent<Camera>()!.Transform.Position = new Vector3(3, 0, 0)),
        };
        foreach (var (what, change) in changes)
        {
            // Taken anew for each change, so each is compared with the state just before it. No
            // frame runs in between, which means the fingerprint has to read the components'
            // current values.
            var before = Now();
            change();
            Assert.True(before != Now(), $"the fingerprint stayed the same when {what}");
        }
        var last = Now();
        Assert.NotEqual(last, PictureDigest.Of(runtime, 1920, 1080, null));
        Assert.NotEqual(last, PictureDigest.Of(runtime, 1280, 720, "Copied to the clipboard"));
    }
}
