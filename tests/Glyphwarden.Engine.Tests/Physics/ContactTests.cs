/*
 * Checks which contact callbacks colliders raise and in what order. A fixture builds boxes and
 * tile floors and advances physics by whole steps, while a ContactLog on an object notes what it
 * hears as text such as "begin trigger zone". The pattern throughout is a begin on the first
 * touching step, a stay on each later one and a single end once the touch is over. Tests often
 * clear the log between phases, so the later assertions cover just the steps run since then.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_box_falling_through_a_trigger_gets_one_begin_a_stay_every_step_and_one_end()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector2(0, 0), new Vector2(4, 1), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var box = f.Box("box", new Vector2(0, 3), new Vector2(0.5f, 0.5f), dynamic: true);
        var log = box.GameObject.AddComponent<ContactLog>();
        var touchingSteps = 0;
        for (var i = 0; i < 120; i++)
        {
            f.Steps(1);
            if (box.IsTouchingLayers(1 << Layers.Default)) touchingSteps++;
        }

        Assert.Equal(1, log.Count("begin trigger zone"));
        Assert.Equal(1, log.Count("end trigger zone"));
        Assert.True(log.Count("stay trigger zone") >= 3);
        Assert.Equal("begin trigger zone", log.Entries[0]);
        Assert.Equal("end trigger zone", log.Entries[^1]);
        Assert.All(log.Entries.Skip(1).SkipLast(1), e => Assert.Equal("stay trigger zone", e));
        // The zone hears the same sequence as the box, with the other side's name in it.
        Assert.Equal(log.Entries.Select(e => e.Replace(" zone", " box")), zoneLog.Entries);
        // The box counts as touching on the begin step and on the stay steps but not on the end
        // step. With 3 stays that makes 5 entries and 4 touching steps.
        Assert.Equal(log.Entries.Count - 1, touchingSteps);
        Assert.True(box.Transform.Position.Y < -1, "the trigger stops nothing");
    }

    [Fact]
    public void One_trigger_touching_two_colliders_keeps_each_contact_apart()
    {
        using var f = new PhysicsFixture();
        var left = f.Box("left", new Vector2(-1, 0), new Vector2(0.5f, 0.5f), dynamic: true);
        var right = f.Box("right", new Vector2(1, 0), new Vector2(0.5f, 0.5f), dynamic: true);
        // Without gravity the boxes stay inside the zone for as long as the test needs.
        foreach (var box in new[] { left, right }) box.GetComponent<Rigidbody>()!.GravityScale = 0;
        // Joined last, so both pairs share the zone as their later collider.
        var zone = f.Box("zone", new Vector2(0, 0), new Vector2(4, 1), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        f.Steps(3);
        Assert.Equal(1, log.Count("begin trigger left"));
        Assert.Equal(1, log.Count("begin trigger right"));
        // Three steps make one begin and two stays per box.
        Assert.Equal(2, log.Count("stay trigger left"));
        Assert.Equal(2, log.Count("stay trigger right"));

        log.Entries.Clear();
        left.GameObject.Transform.Position = new Vector3(-10, 0, 0);
        f.Steps(2);
        // Moving left away gives its end on the first of the two steps, while right gets a stay on
        // both.
        Assert.Equal(["end trigger left", "stay trigger right", "stay trigger right"], log.Entries);
    }

    [Fact]
    public void Switching_a_trigger_to_solid_while_overlapping_ends_the_trigger_contact_and_begins_a_solid_one()
    {
        using var f = new PhysicsFixture();
        // The plate reaches up to y 0.25 and the box down to 0.05, so they overlap from the start.
        var plate = f.Box("plate", new Vector2(0, 0), new Vector2(4, 0.5f), trigger: true);
        var box = f.Box("box", new Vector2(0, 0.3f), new Vector2(0.5f, 0.5f), dynamic: true);
        box.GetComponent<Rigidbody>()!.GravityScale = 0;
        var log = box.GameObject.AddComponent<ContactLog>();
        f.Steps(2);
        Assert.Equal(new[] { "begin trigger plate", "stay trigger plate" }, log.Entries.Take(2));

        log.Entries.Clear();
        plate.IsTrigger = false;
        f.Steps(1);
        // Both lines come from the same step, the end of the old kind ahead of the begin of the
        // new one.
        Assert.Equal(new[] { "end trigger plate", "begin solid plate" }, log.Entries.Take(2));

        log.Entries.Clear();
        plate.IsTrigger = true;
        f.Steps(1);
        Assert.Equal("end solid plate", log.Entries[0]);
    }

    [Fact]
    public void Switching_a_collider_off_mid_contact_gives_exactly_one_end_on_each_side()
    {
        using var f = new PhysicsFixture();
        var floor = f.Tiles("floor", new Vector2(-5, 0), "##########");
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var box = f.Box("box", new Vector2(0, 0.5f), new Vector2(1, 1), dynamic: true);
        var log = box.GameObject.AddComponent<ContactLog>();
        f.Steps(10);
        Assert.Equal(1, log.Count("begin solid floor"));
        Assert.True(box.IsTouchingLayers(1 << TestLayers.Ground));

        box.Enabled = false;
        log.Entries.Clear();
        floorLog.Entries.Clear();
        f.Steps(10);
        // Ten steps with the collider off still give a single end on each side, not one per step.
        Assert.Equal(new[] { "end solid floor" }, log.Entries);
        Assert.Equal(new[] { "end solid box" }, floorLog.Entries);
        // A mask of -1 has every bit set, so this asks about all layers at once.
        Assert.False(box.IsTouchingLayers(-1));

        box.Enabled = true;
        // Puts the box back on the floor, wherever it went while its collider was off, so that a
        // new contact begins.
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        log.Entries.Clear();
        f.Steps(2);
        Assert.Equal("begin solid floor", log.Entries[0]);
    }

    [Fact]
    public void A_solid_contact_carries_the_other_side_and_a_normal_towards_this_one()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(-5, 0), "##########");
        var box = f.Box("box", new Vector2(0, 1), new Vector2(1, 1), dynamic: true);
        box.GameObject.Tag = "Player";
        Contact? seen = null;
        // The catcher overwrites the variable at each stay, so the checks below see the latest
        // contact of the 60 steps.
        var catcher = box.GameObject.AddComponent(new ContactCatcher(c => seen = c));
        f.Steps(60);
        Assert.NotNull(seen);
        Assert.Equal("floor", seen!.GameObject.Name);
        // The two properties name different sides: GameObject is the other party, the floor, while
        // Collider is the listener's own box.
        Assert.Same(box, seen.Collider);
        Assert.Equal(0, seen.Normal.X, 3);
        // The normal (0, 1) points up from the floor to the box that receives the callback.
        Assert.Equal(1, seen.Normal.Y, 3);
        Assert.Equal(0, seen.Point.Y, 1);
        Assert.NotNull(catcher);
    }

    [Fact]
    public void A_listener_that_comes_or_goes_mid_contact_hears_from_the_next_step_and_then_no_more()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(-5, 0), "##########");
        var box = f.Box("box", new Vector2(0, 1), new Vector2(1, 1), dynamic: true);
        var floorObject = f.Scene.FindObject("floor")!;
        // Long enough for the box to drop half a unit and settle, so the begin has passed before
        // anything listens.
        f.Steps(60);
        // Resting, heard by nobody: then one side starts listening, and later the other instead.
        var onBox = box.GameObject.AddComponent<ContactLog>();
        f.Steps(2);
        // A late listener gets stays and no made-up begin for a contact that was already going on.
        Assert.Equal(["stay solid floor", "stay solid floor"], onBox.Entries);
        f.Runtime.Destroy(onBox);
        f.Steps(1);
        // Counted after the step that follows Destroy, so the test demands silence from then on
        // and says nothing about that step itself.
        var heard = onBox.Entries.Count;
        var onFloor = floorObject.AddComponent<ContactLog>();
        f.Steps(2);
        Assert.Equal(heard, onBox.Entries.Count);
        Assert.Equal(["stay solid box", "stay solid box"], onFloor.Entries);
        floorObject.SetActive(false);
        f.Steps(1);
        // Deactivating the object silences its own log at once: not even an end line is added.
        Assert.Equal(["stay solid box", "stay solid box"], onFloor.Entries);
    }

    [Fact]
    public void Turning_to_face_the_other_way_every_step_keeps_one_unbroken_contact()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(-5, 0), "##########");
        var box = f.Box("box", new Vector2(0, 0.5f), new Vector2(0.8f, 1), dynamic: true);
        box.Offset = new Vector2(0.1f, 0);
        var log = box.GameObject.AddComponent<ContactLog>();
        for (var i = 0; i < 40; i++)
        {
            // A negative x scale mirrors the offset, so the collider's centre jumps between 0.1
            // left and 0.1 right of the object. At i = 0 the scale is -1 and the centre lies at x
            // - 0.1.
            box.Transform.LocalScale = new Vector3(i % 2 == 0 ? -1 : 1, 1, 0);
            f.Steps(1);
            var b = box.Bounds;
            Assert.Equal(box.Transform.Position.X + 0.1f * box.Transform.LocalScale.X, b.Center.X, 4);
        }
        // Without the stays just one begin is left, so none of the 40 flips broke the contact or
        // started a second one.
        Assert.Equal(new[] { "begin solid floor" }, log.Entries.Where(e => !e.StartsWith("stay")));
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void Contacts_arrive_in_a_stable_order_of_the_colliders()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", new Vector2(0, 0), new Vector2(3, 1), dynamic: true);
        box.GetComponent<Rigidbody>()!.GravityScale = 0;
        var log = box.GameObject.AddComponent<ContactLog>();
        // Subtracting 'b' from the name's letter places a, b and c at x -1, 0 and 1, inside the
        // box that spans -1.5 to 1.5.
        foreach (var name in new[] { "a", "b", "c" })
            f.Box(name, new Vector2(name[0] - 'b', 0), new Vector2(0.5f, 0.5f), trigger: true);
        f.Steps(3);
        Assert.Equal(new[] { "begin trigger a", "begin trigger b", "begin trigger c", "stay trigger a", "stay trigger b", "stay trigger c" }, log.Entries.Take(6));
    }

    [Fact]
    public void Trigger_contacts_of_a_step_come_before_its_solid_ones_whatever_joined_first()
    {
        using var f = new PhysicsFixture();
        f.Box("floor", new Vector2(0, -0.5f), new Vector2(4, 1));
        // The box's lower edge sits exactly on the floor's top at y 0, so it touches the floor
        // without falling.
        var box = f.Box("box", new Vector2(0, 0.25f), new Vector2(0.5f, 0.5f), dynamic: true);
        box.GetComponent<Rigidbody>()!.GravityScale = 0;
        var log = box.GameObject.AddComponent<ContactLog>();
        // The zone joins after the floor, yet its line leads in both steps: the kind of contact
        // outranks the joining order.
        f.Box("zone", new Vector2(0, 0.25f), new Vector2(1, 1), trigger: true);
        f.Steps(2);
        Assert.Equal(["begin trigger zone", "begin solid floor", "stay trigger zone", "stay solid floor"], log.Entries.Take(4));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", new Vector2(0, 0), new Vector2(1, 1), trigger: true);
        // The throwing component sits on the same object as the log and is added ahead of it. The
        // log must still get its begin, and the exception's text must end up among the runtime's
        // errors.
        box.GameObject.AddComponent(new ContactCatcher(_ => { }, throwOnTrigger: true));
        var log = box.GameObject.AddComponent<ContactLog>();
        var mover = f.Box("mover", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), dynamic: true);
        f.Steps(1);
        Assert.Contains("begin trigger mover", log.Entries);
        Assert.Contains(f.Runtime.Log.Errors, e => e.Contains("boom"));
        Assert.NotNull(mover);
    }

    /// <summary>
    /// Passes stay contacts to a delegate and can throw when a trigger contact begins. It does not
    /// report the begin of a solid contact, so the delegate first runs on the step after that.
    /// </summary>
    private sealed class ContactCatcher : Component
    {
        private readonly Action<Contact> onContact;
        private readonly bool throwOnTrigger;

        public ContactCatcher() : this(_ => { }) { }

        public ContactCatcher(Action<Contact> onContact, bool throwOnTrigger = false)
        {
            this.onContact = onContact;
            this.throwOnTrigger = throwOnTrigger;
        }

        protected internal override void OnContactStay(Contact contact) => onContact(contact);

        protected internal override void OnTriggerBegin(Collider other)
        {
            if (throwOnTrigger) throw new InvalidOperationException("boom");
        }
    }
}
