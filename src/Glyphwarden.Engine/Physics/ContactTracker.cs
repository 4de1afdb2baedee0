using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Glyphwarden.Engine;

/// <summary>
/// Turns the physics engine's touching contacts into begin / stay / end callbacks per pair of colliders.
/// </summary>
/// <remarks>
/// After each step every touching pair is compared with the pairs of the step before: new pairs begin,
/// lasting pairs stay, missing pairs end (a collider switched off or removed is missing). A pair whose
/// kind changed (one side became a trigger, or solid again) ends as the old kind and begins as the new.
/// Delivery order is stable: all ends, then all begins, then all stays; triggers before solid contacts;
/// pairs in the order their colliders joined the world.
/// </remarks>
internal sealed class ContactTracker
{
    private readonly Runtime runtime;
    // Sized for a busy room up front, so that a room's first crowded moment builds nothing either.
    private const int Prepared = 128;
    private readonly Dictionary<long, Pair> pairs = new(Prepared);

    // Pairs that ended, kept for the next two colliders that meet, so that steady play builds none.
    private readonly Stack<Pair> free = new(Prepared);
    private const int FreeKept = 4096;
    // The pairs touching now, in key order; and those that began in the latest step, not yet among them.
    private readonly List<Pair> active = new(Prepared);
    private readonly List<Pair> begun = new(Prepared);
    private readonly List<Event> events = new(2 * Prepared);
    private readonly List<Collider> touched = new(Prepared);
    // The events' delivery order is worked out in these, grown with the events and kept.
    private Event[] ordered = new Event[2 * Prepared];
    private long[] orderKeys = new long[2 * Prepared];
    private readonly int[] groupStart = new int[Groups + 1];
    private const int Groups = 6;
    private int stamp;

    public ContactTracker(Runtime runtime)
    {
        this.runtime = runtime;
        for (var i = 0; i < Prepared; i++) free.Push(new Pair());
    }

    /// <summary>Reads the touching contacts of the latest step and records what began, lasted and ended.</summary>
    public void Collect(World world)
    {
        stamp++;
        events.Clear();
        var changes = 0;
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            var a = fa.Tag as Collider;
            var b = fb.Tag as Collider;
            if (a == null || b == null || a == b) continue;
            if (!a.Registered || !b.Registered) continue;
            var swapped = a.Id > b.Id;
            if (swapped) (a, b) = (b, a);
            var trigger = fa.IsSensor || fb.IsSensor;
            var key = ((long)a.Id << 32) | (uint)b.Id;
            if (!pairs.TryGetValue(key, out var pair))
            {
                if (free.TryPop(out var again))
                {
                    pair = again;
                    pair.Reuse(a, b, key);
                }
                else pair = new Pair(a, b, key);
                pair.Trigger = trigger;
                pair.Seen = stamp;
                pair.Stays = false;
                pairs.Add(key, pair);
                begun.Add(pair);
                events.Add(new Event(pair, ContactPhase.Begin, trigger));
                changes++;
            }
            else if (pair.Seen != stamp)
            {
                pair.Seen = stamp;
                if (pair.Trigger != trigger)
                {
                    events.Add(new Event(pair, ContactPhase.End, pair.Trigger));
                    events.Add(new Event(pair, ContactPhase.Begin, trigger));
                    pair.Trigger = trigger;
                    changes++;
                }
                else pair.Stays = true;
            }
            // The manifold is worked out at delivery, and only for a pair someone listens to.
            if (!pair.Trigger)
            {
                pair.Touch = c;
                pair.Swapped = swapped;
            }
        }

        // The lasting pairs, kept in key order, end or stay in that order, so that the stays (most
        // of the events) need no sorting.
        var kept = 0;
        var triggerStays = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var pair = active[i];
            if (pair.Seen != stamp)
            {
                events.Add(new Event(pair, ContactPhase.End, pair.Trigger));
                pairs.Remove(pair.Key);
                if (free.Count < FreeKept) free.Push(pair);
                changes++;
                continue;
            }
            if (pair.Stays)
            {
                events.Add(new Event(pair, ContactPhase.Stay, pair.Trigger));
                if (pair.Trigger) triggerStays++;
                pair.Stays = false;
            }
            active[kept++] = pair;
        }
        active.RemoveRange(kept, active.Count - kept);
        foreach (var pair in begun) InsertActive(pair);
        begun.Clear();
        // Only stays of one kind (a steady moment) are in delivery order already: key order.
        if (changes > 0 || (triggerStays > 0 && triggerStays < events.Count)) SortEvents();

        foreach (var c in touched) c.TouchingLayers = 0;
        touched.Clear();
        foreach (var pair in active)
        {
            Touch(pair.A, pair.B);
            Touch(pair.B, pair.A);
        }
    }

    private void InsertActive(Pair pair)
    {
        int low = 0, high = active.Count;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (active[mid].Key < pair.Key) low = mid + 1;
            else high = mid;
        }
        active.Insert(low, pair);
    }

    /// <summary>Calls the contact callbacks of the latest collection on both sides of each pair.</summary>
    public void Deliver()
    {
        // The manifolds first, while the engine's contacts are as the step left them: a callback may
        // remove a body, and its contacts with it. An ended pair keeps the manifold of its last step.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var pair = e.Pair;
            if (!e.Trigger && e.Phase != ContactPhase.End && pair.Touch is { } touch && Listened(pair))
                UpdateManifold(pair, touch, pair.Swapped);
        }
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var pair = e.Pair;
            if (e.Trigger)
            {
                DeliverTo(pair.A, e.Phase, pair.B, null);
                DeliverTo(pair.B, e.Phase, pair.A, null);
            }
            else if (Listened(pair))
            {
                pair.ForA ??= new Contact(pair.A, pair.B);
                pair.ForB ??= new Contact(pair.B, pair.A);
                DeliverTo(pair.A, e.Phase, null, pair.ForA);
                DeliverTo(pair.B, e.Phase, null, pair.ForB);
            }
        }
        events.Clear();
    }

    // Whether a solid contact of the pair reaches any callback. The answer holds while the scene's
    // version stands (which components there are, which objects are switched on, which body holds
    // a collider), so a steady moment asks each pair once.
    private bool Listened(Pair pair)
    {
        var version = runtime.SceneVersion;
        if (pair.ListenVersion != version)
        {
            pair.Listened = Listens(pair.A) || Listens(pair.B);
            pair.ListenVersion = version;
        }
        return pair.Listened;
    }

    // Whether a solid contact of the collider reaches any callback: on its own object or its body's.
    private static bool Listens(Collider self)
    {
        if (HasListener(self.GameObject)) return true;
        return self.AttachedRigidbody is { } rb && rb.GameObject != self.GameObject && HasListener(rb.GameObject);
    }

    private static bool HasListener(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i].HearsContacts) return true;
        return false;
    }

    /// <summary>Whether the two colliders touched in the latest step.</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        if (a == b || a.Id == 0 || b.Id == 0) return false;
        if (a.Id > b.Id) (a, b) = (b, a);
        return pairs.ContainsKey(((long)a.Id << 32) | (uint)b.Id);
    }

    /// <summary>Forgets a collider's touching layers once it leaves the world; its pairs end after the next step.</summary>
    public void Forget(Collider c) => c.TouchingLayers = 0;

    private void Touch(Collider self, Collider other)
    {
        if (self.TouchingLayers == 0) touched.Add(self);
        self.TouchingLayers |= 1 << other.GameObject.Layer;
    }

    // A collider's own object hears of its contacts, and so does its body's object when that is another one.
    private void DeliverTo(Collider self, ContactPhase phase, Collider? trigger, Contact? contact)
    {
        runtime.DeliverContact(self.GameObject, phase, trigger, contact);
        if (self.AttachedRigidbody is { } rb && rb.GameObject != self.GameObject) runtime.DeliverContact(rb.GameObject, phase, trigger, contact);
    }

    private static void UpdateManifold(Pair pair, nkast.Aether.Physics2D.Dynamics.Contacts.Contact c, bool swapped)
    {
        pair.ForA ??= new Contact(pair.A, pair.B);
        pair.ForB ??= new Contact(pair.B, pair.A);
        c.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
        // The engine's normal points from its first fixture to its second.
        var n = normal.ToNumerics();
        if (swapped) n = -n;
        var point = points[0].ToNumerics();
        pair.ForA.Normal = -n;
        pair.ForB.Normal = n;
        pair.ForA.Point = point;
        pair.ForB.Point = point;
    }

    /// <summary>
    /// Puts the events in delivery order: ends, begins, stays; triggers before solid contacts within
    /// each; pairs by key within those. The six groups are counted out first, then each is sorted by
    /// its pairs' keys alone (no pair has two events in one group), which costs far less than
    /// comparing events field by field.
    /// </summary>
    private void SortEvents()
    {
        var n = events.Count;
        if (n < 2) return;
        if (ordered.Length < n)
        {
            ordered = new Event[Math.Max(n, 2 * ordered.Length)];
            orderKeys = new long[ordered.Length];
        }
        Array.Clear(groupStart);
        var list = CollectionsMarshal.AsSpan(events);
        foreach (var e in list) groupStart[Group(e) + 1]++;
        for (var g = 1; g <= Groups; g++) groupStart[g] += groupStart[g - 1];
        Span<int> next = stackalloc int[Groups];
        groupStart.AsSpan(0, Groups).CopyTo(next);
        foreach (var e in list)
        {
            var at = next[Group(e)]++;
            ordered[at] = e;
            orderKeys[at] = e.Pair.Key;
        }
        for (var g = 0; g < Groups; g++)
        {
            var length = groupStart[g + 1] - groupStart[g];
            if (length > 1 && !InOrder(orderKeys.AsSpan(groupStart[g], length))) Array.Sort(orderKeys, ordered, groupStart[g], length);
        }
        ordered.AsSpan(0, n).CopyTo(list);
    }

    private static bool InOrder(ReadOnlySpan<long> keys)
    {
        for (var i = 1; i < keys.Length; i++)
            if (keys[i] < keys[i - 1]) return false;
        return true;
    }

    private static int Group(Event e) => PhaseRank(e.Phase) * 2 + (e.Trigger ? 0 : 1);

    private static int PhaseRank(ContactPhase phase) => phase switch
    {
        ContactPhase.End => 0,
        ContactPhase.Begin => 1,
        _ => 2,
    };

    private sealed class Pair
    {
        public Pair(Collider a, Collider b, long key)
        {
            A = a;
            B = b;
            Key = key;
        }

        /// <summary>A pair made ahead, with its contacts, for the first two colliders that meet.</summary>
        public Pair()
        {
            A = B = null!;
            ForA = new Contact(null!, null!);
            ForB = new Contact(null!, null!);
        }

        public Collider A { get; private set; }
        public Collider B { get; private set; }
        public long Key { get; private set; }

        /// <summary>Takes the pair (and its contacts) for two other colliders.</summary>
        public void Reuse(Collider a, Collider b, long key)
        {
            A = a;
            B = b;
            Key = key;
            Touch = null;
            ListenVersion = -1;
            ForA?.Reset(a, b);
            ForB?.Reset(b, a);
        }
        public bool Trigger { get; set; }
        public int Seen { get; set; }
        /// <summary>Touching in the latest step as in the one before, as the same kind: it stays.</summary>
        public bool Stays { get; set; }
        /// <summary>The engine's contact of the pair's latest step, valid until the next step.</summary>
        public nkast.Aether.Physics2D.Dynamics.Contacts.Contact? Touch { get; set; }
        public bool Swapped { get; set; }
        /// <summary>Whether a component hears the pair's solid contacts, as of the scene version beside it.</summary>
        public bool Listened { get; set; }
        public long ListenVersion { get; set; } = -1;
        public Contact? ForA { get; set; }
        public Contact? ForB { get; set; }
    }

    private readonly record struct Event(Pair Pair, ContactPhase Phase, bool Trigger);
}
