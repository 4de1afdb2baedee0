/*
 * Builds a headless runtime whose scene starts with nothing in it, for tests to fill through Box
 * and Tiles and advance through Steps. Both helpers configure the object before adding it to the
 * scene and return its collider, so a test can change or query it later. A test adds ContactLog to
 * one of those objects, and the callbacks raised while Steps runs become strings whose order and
 * count can be asserted. The fixture owns the runtime, so each test disposes it.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Physics;

/// <summary>A runtime with one scene built by the test, and helpers to place bodies and colliders in it.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        Runner = new HeadlessRunner(Runtime);
        Runner.LoadScene("Physics", _ => { });
    }

    public Runtime Runtime { get; }
    public HeadlessRunner Runner { get; }
    public Scene Scene => Runtime.ActiveScene;
    public PhysicsWorld World => Runtime.Physics;

    public BoxCollider Box(string name, Vector2 position, Vector2 size, int layer = Layers.Default, bool trigger = false, bool dynamic = false)
    {
        var obj = new GameObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(position, 0);
        var box = obj.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        if (dynamic) obj.AddComponent<Rigidbody>();
        Scene.Add(obj);
        return box;
    }

    public CompositeCollider Tiles(string name, Vector2 topLeft, params string[] rows)
    {
        var obj = new GameObject(name) { Layer = TestLayers.Ground };
        obj.Transform.Position = new Vector3(topLeft, 0);
        // Flattened row by row from the top, so column c of row r lands at r * width + c. The rows
        // must be equally long, because only the length of the first is passed on as the width.
        var cells = rows.SelectMany(r => r.Select(ch => ch == '#')).ToArray();
        var composite = obj.AddComponent<CompositeCollider>();
        composite.SetCells(rows[0].Length, rows.Length, cells);
        Scene.Add(obj);
        return composite;
    }

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have run (a 1/60 s frame runs at most one).</summary>
    public void Steps(int steps)
    {
        // The target is a step count, not a frame count: with 0.02 s steps some 1/60 s frames run
        // no step, so Steps(1) can take two frames.
        var until = Runtime.Time.FixedStepCount + steps;
        Runner.RunUntil(() => Runtime.Time.FixedStepCount >= until);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes every contact callback its object gets as "phase kind other".</summary>
internal sealed class ContactLog : Component
{
    public List<string> Entries { get; } = new();

    public int Count(string entry) => Entries.Count(e => e == entry);

    protected internal override void OnTriggerBegin(Collider other) => Entries.Add($"begin trigger {other.Name}");
    protected internal override void OnTriggerStay(Collider other) => Entries.Add($"stay trigger {other.Name}");
    protected internal override void OnTriggerEnd(Collider other) => Entries.Add($"end trigger {other.Name}");
    protected internal override void OnContactBegin(Contact contact) => Entries.Add($"begin solid {contact.OtherCollider.Name}");
    protected internal override void OnContactStay(Contact contact) => Entries.Add($"stay solid {contact.OtherCollider.Name}");
    protected internal override void OnContactEnd(Contact contact) => Entries.Add($"end solid {contact.OtherCollider.Name}");
}
