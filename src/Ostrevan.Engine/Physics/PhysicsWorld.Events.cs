/*
 * Tracks which colliders overlap trigger volumes, turns changes in trigger and contact pairs into
 * enter, stay and exit events, and calls the matching hooks on components. Within a step,
 * UpdateTriggers stamps overlapping pairs with stepCount, CollectContactEvents compares stamps and
 * touching flags to queue events and release ended pairs, and DispatchEvents then delivers the
 * queue. UpdateTriggers must come before the collection under the same stepCount, or every trigger
 * pair looks as if it had ended. Handlers may remove colliders during delivery, so queued events
 * carry a pair's generation, or their own copy of the data for exits. RemovePairsOf skips the
 * queue and delivers exits directly.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A collider overlapping a trigger volume.</summary>
    internal sealed class TriggerPair : TrackedPair
    {
        public Collider volume, other;
        /// <summary>
        /// Together these give the state. With enteredStep 10, a pair seen at step 10 is an enter
        /// and one seen at 11 is a stay; if at step 12 seenStep is still 11, it is an exit.
        /// </summary>
        public int seenStep, enteredStep;
    }

    /// <summary>
    /// The declaration order is the delivery order: DispatchEvents counts from TriggerExit up to
    /// CollisionStay, so moving a member changes what handlers hear first, and a kind placed
    /// outside that range would not be sent.
    /// </summary>
    enum EventKind : byte { TriggerExit, TriggerEnter, TriggerStay, CollisionExit, CollisionEnter, CollisionStay }

    struct PendingEvent
    {
        public EventKind kind;
        /// <summary>
        /// Left null for exits, whose pair is released before dispatch. For enter and stay it is a
        /// TriggerPair or a ContactPair, and the kind decides the cast.
        /// </summary>
        public object pair;
        /// <summary>
        /// The pair's generation when the event was queued. Dispatch drops the event if the pair's
        /// number has changed since, as the object may then stand for another pair.
        /// </summary>
        public int generation;
        public Collider a, b;
        /// <summary>
        /// Filled only for collision exits, one for each side that has a listener; null means that
        /// side is not called.
        /// </summary>
        public Collision ca, cb;
    }

    // Made up front for a level's worth of overlaps: walkers meeting volumes they never met before made a pair,
    // one at a time, all through play.
    const int TriggerPairsAhead = 256;
    /// <summary>
    /// Finds a pair by its PairKey, while the list beside it gives the order in which events are
    /// collected. Both must hold the same pairs, so add and remove through TakePair and
    /// ReleasePair.
    /// </summary>
    readonly Dictionary<ulong, TriggerPair> triggerPairs = new(TriggerPairsAhead);
    readonly List<TriggerPair> triggerPairList = new(TriggerPairsAhead);
    readonly Stack<TriggerPair> triggerPairPool = new(Enumerable.Range(0, TriggerPairsAhead).Select(_ => new TriggerPair()));
    readonly List<Collider> triggerColliders = new();
    readonly List<PendingEvent> events = new();
    /// <summary>
    /// Pairs that ended are gathered here and released after the walk, because changing a List
    /// inside its own foreach throws.
    /// </summary>
    readonly List<TriggerPair> releaseTriggers = new();
    readonly List<ContactPair> releaseContacts = new();

    // ---- trigger overlaps ----

    struct TriggerVisitor : IBoxVisitor
    {
        public PhysicsWorld world;
        public Collider volume;
        /// <summary>
        /// Returning true for each candidate keeps the tree query going, as a volume must be tested
        /// against all it may overlap.
        /// </summary>
        public bool Visit(Collider c) { world.TestTrigger(volume, c); return true; }
    }

    /// <summary>
    /// Scratch arrays for the sort, kept between calls so that a steady number of volumes allocates
    /// nothing.
    /// </summary>
    int[] triggerOrder = new int[16];
    Collider[] triggerSorted = new Collider[16];

    /// <summary>The trigger volumes the sync picked up, into the order of registration (the order their pairs and
    /// events have always come in).</summary>
    void SortTriggersByRegistration()
    {
        int n = triggerColliders.Count;
        if (n < 2) return;
        if (triggerOrder.Length < n) { triggerOrder = new int[n * 2]; triggerSorted = new Collider[n * 2]; }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            var c = triggerColliders[i];
            triggerOrder[i] = c.listIndex;
            triggerSorted[i] = c;
            // Notes any step down while copying, so a list already in order skips the sort.
            // Indices 3, 7, 5 clear the flag at the third entry and end up as 3, 5, 7.
            if (i > 0 && triggerOrder[i] < triggerOrder[i - 1]) sorted = false;
        }
        if (!sorted)
        {
            Array.Sort(triggerOrder, triggerSorted, 0, n);
            for (int i = 0; i < n; i++) triggerColliders[i] = triggerSorted[i];
        }
        // Drops the references, so the scratch array does not keep removed colliders alive.
        Array.Clear(triggerSorted, 0, n);
    }

    void UpdateTriggers()
    {
        // The volumes were gathered by the sync at the start of the step.
        for (int i = 0; i < triggerColliders.Count; i++)
        {
            var t = triggerColliders[i];
            var v = new TriggerVisitor { world = this, volume = t };
            // The tree compares only bounds, so this yields candidates; TestTrigger makes the
            // exact shape test.
            dynamicTree.Overlap(t.shape.Min, t.shape.Max, ref v);
            // Static volumes only care about what moves.
            if (t.tree != staticTree) staticTree.Overlap(t.shape.Min, t.shape.Max, ref v);
        }
    }

    /// <summary>
    /// Runs the cheap refusals first and the shape test last. A pair that passes is created or just
    /// stamped as seen; one that fails is left unstamped, which is how its exit is later noticed.
    /// </summary>
    void TestTrigger(Collider volume, Collider other)
    {
        // One object's own colliders never trigger each other.
        if (other == (object)volume || !other.registered || other.SceneObject == (object)volume.SceneObject) return;
        if (volume.tree == staticTree && other.tree == staticTree) return;
        if (volume.body != null && volume.body == (object)other.body) return;
        if (!LayersCollide(volume.SceneObject.Layer, other.SceneObject.Layer)) return;
        ulong key = PairKey(volume, other);
        triggerPairs.TryGetValue(key, out var pair);
        // Already confirmed in this step, so the shape test need not be repeated.
        if (pair != null && pair.seenStep == stepCount) return;
        if (!Geometry.Overlaps(volume.shape, other.shape)) return;
        if (pair == null)
        {
            pair = TakePair(triggerPairs, triggerPairList, triggerPairPool, key);
            pair.volume = volume; pair.other = other;
            // Set only on creation. Later steps move seenStep alone, which is what separates a
            // stay from an enter.
            pair.enteredStep = stepCount;
        }
        pair.seenStep = stepCount;
    }

    void ReleaseTriggerPair(TriggerPair p)
    {
        // Cleared before the pair goes back, so a pooled pair holds no colliders. Anyone who still
        // needs them must copy them first, as the exit event does.
        p.volume = p.other = null;
        ReleasePair(triggerPairs, triggerPairList, triggerPairPool, p);
    }

    // ---- event collection ----

    void CollectContactEvents()
    {
        events.Clear();
        releaseTriggers.Clear();
        // With no stay listeners alive, the listener lookups for each lasting pair are skipped
        // altogether.
        bool anyStay = Engine.Lifecycle.LiveStayListeners > 0;
        foreach (var p in triggerPairList)
        {
            if (p.seenStep != stepCount)
            {
                events.Add(new PendingEvent { kind = EventKind.TriggerExit, a = p.volume, b = p.other });
                releaseTriggers.Add(p);
            }
            else if (p.enteredStep == stepCount)
                events.Add(new PendingEvent { kind = EventKind.TriggerEnter, pair = p, generation = p.generation, a = p.volume, b = p.other });
            else if (anyStay && (HasListener(p.volume, PhysicsHooks.TriggerStay) || HasListener(p.other, PhysicsHooks.TriggerStay)))
                events.Add(new PendingEvent { kind = EventKind.TriggerStay, pair = p, generation = p.generation, a = p.volume, b = p.other });
        }
        foreach (var p in releaseTriggers) ReleaseTriggerPair(p);

        releaseContacts.Clear();
        var pairs = contactPairList;
        bool shared = ShareWalk(pairs.Count);
        if (shared)
        {
            // The helpers take back the impulses and pass over the pairs resting as they were; the rest go in order.
            if (walkFlags.Length < pairs.Count) walkFlags = new byte[Math.Max(pairs.Count, walkFlags.Length * 2)];
            eventsHearStay = anyStay;
            workers.Run(eventCheckJob, pairs.Count);
        }
        // Read after the possible growth above, since an earlier copy would point at the old
        // array.
        var flags = walkFlags;
        for (int pi = 0; pi < pairs.Count; pi++)
        {
            if (shared && flags[pi] == 0) continue;
            PrefetchPairs(pairs, pi);
            var p = pairs[pi];
            // In a shared walk the helpers have already done this for every pair, so it is done
            // here only when they did not run.
            if (!shared) TakeSolvedImpulses(p);
            bool processed = p.processedStep == stepCount;
            // The pair is kept with wasTouching unchanged, so bodies falling asleep in contact
            // cause no exit, and waking causes no second enter.
            if (!processed && !Moving(p.a.body) && !Moving(p.b.body)) continue;  // asleep: nothing changes
            // A moving pair that was not processed in this step has parted. Clearing it makes the
            // branches below queue an exit if it was touching, with no contact points.
            if (!processed) { p.touching = false; p.count = 0; }
            if (p.touching && !p.wasTouching)
                events.Add(new PendingEvent { kind = EventKind.CollisionEnter, pair = p, generation = p.generation, a = p.a, b = p.b });
            else if (p.touching)
            {
                if (anyStay && (HasListener(p.a, PhysicsHooks.CollisionStay) || HasListener(p.b, PhysicsHooks.CollisionStay)))
                    events.Add(new PendingEvent { kind = EventKind.CollisionStay, pair = p, generation = p.generation, a = p.a, b = p.b });
            }
            else if (p.wasTouching)
                events.Add(ExitEvent(p));
            p.wasTouching = p.touching;
            // Released only after the loop, since pairs and flags are matched by index. Enter and
            // exit events have already been queued by then.
            if (!processed || p.count == 0) releaseContacts.Add(p);
        }
        foreach (var p in releaseContacts) ReleaseContactPair(p);
    }

    /// <summary>
    /// A missing or kinematic body counts as not moving, so a sleeping body resting on static
    /// ground is left alone.
    /// </summary>
    static bool Moving(Rigidbody rb) => rb != null && !rb.isKinematic && rb.awake;

    readonly RangeJob eventCheckJob;
    bool eventsHearStay;

    /// <summary>A helper's share of the event walk: every pair takes back its impulses; a pair still touching as it
    /// was, with no stay to tell, or asleep, needs nothing more and is left unflagged.</summary>
    void EventCheckRange(int start, int end)
    {
        var pairs = contactPairList;
        var flags = walkFlags;
        bool anyStay = eventsHearStay;
        for (int pi = start; pi < end; pi++)
        {
            PrefetchPairs(pairs, pi);
            var p = pairs[pi];
            TakeSolvedImpulses(p);
            bool processed = p.processedStep == stepCount;
            bool done = processed
                ? p.touching && p.wasTouching && !anyStay && p.count > 0
                : !Moving(p.a.body) && !Moving(p.b.body);
            flags[pi] = (byte)(done ? 0 : 1);
        }
    }

    /// <summary>
    /// Builds the collision data right away, because the pair is released before the event is
    /// delivered. It allocates only for sides that have a listener.
    /// </summary>
    PendingEvent ExitEvent(ContactPair p)
    {
        var ev = new PendingEvent { kind = EventKind.CollisionExit, a = p.a, b = p.b };
        if (HasListener(p.a, PhysicsHooks.CollisionExit)) { ev.ca = new Collision(); FillCollision(ev.ca, p, true); }
        if (HasListener(p.b, PhysicsHooks.CollisionExit)) { ev.cb = new Collision(); FillCollision(ev.cb, p, false); }
        return ev;
    }

    /// <summary>
    /// Describes the contact as one side sees it, so normal, impulse and relative velocity change
    /// sign between A and B. With normal (0,1,0) and point impulses 2 and 3, A gets a total of
    /// (0,5,0) and B gets (0,-5,0). Only the first contactCount points are written; a reused
    /// Collision may hold old ones beyond that.
    /// </summary>
    void FillCollision(Collision col, ContactPair p, bool sideA, bool impact = false)
    {
        var self = sideA ? p.a : p.b;
        var other = sideA ? p.b : p.a;
        var n = sideA ? p.normal : -p.normal;
        col.collider = other;
        col.thisCollider = self;
        col.contactCount = p.count;
        var impulse = Vector3.Zero;
        for (int i = 0; i < p.count; i++)
        {
            ref var pp = ref p.points[i];
            col.points[i] = new ContactPoint
            {
                point = pp.position, normal = n, separation = pp.separation, impulse = pp.normalImpulse,
                thisCollider = self, otherCollider = other,
            };
            impulse += n * pp.normalImpulse;
        }
        col.impulse = impulse;
        var rel = impact ? p.impactVelocity : p.relativeVelocity;
        col.relativeVelocity = sideA ? -rel : rel;
    }

    // ---- dispatch ----

    void DispatchEvents()
    {
        if (events.Count == 0) return;
        // One pass over the queue per kind, so all exits of a type go out before its enters, and
        // events of one kind keep the order in which they were collected.
        for (var kind = EventKind.TriggerExit; kind <= EventKind.CollisionStay; kind++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var ev = events[i];
                if (ev.kind != kind) continue;
                switch (kind)
                {
                    case EventKind.TriggerExit:
                        SendToSide(ev.a, PhysicsHooks.TriggerExit, ev.b, null);
                        SendToSide(ev.b, PhysicsHooks.TriggerExit, ev.a, null);
                        break;
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerStay:
                    {
                        var p = (TriggerPair)ev.pair;
                        if (p.generation != ev.generation) break;
                        var hook = kind == EventKind.TriggerEnter ? PhysicsHooks.TriggerEnter : PhysicsHooks.TriggerStay;
                        SendToSide(ev.a, hook, ev.b, null);
                        // Checked again because the first side's handler may have removed a
                        // collider and released this pair.
                        if (p.generation != ev.generation) break;
                        SendToSide(ev.b, hook, ev.a, null);
                        break;
                    }
                    case EventKind.CollisionExit:
                        if (ev.ca != null) SendToSide(ev.a, PhysicsHooks.CollisionExit, ev.b, ev.ca);
                        if (ev.cb != null) SendToSide(ev.b, PhysicsHooks.CollisionExit, ev.a, ev.cb);
                        break;
                    case EventKind.CollisionEnter:
                    case EventKind.CollisionStay:
                    {
                        var p = (ContactPair)ev.pair;
                        var hook = kind == EventKind.CollisionEnter ? PhysicsHooks.CollisionEnter : PhysicsHooks.CollisionStay;
                        for (int side = 0; side < 2; side++)
                        {
                            // Leaves only the loop over sides. The data is filled from the live
                            // pair just before each call, so it must still be the pair that was
                            // queued.
                            if (p.generation != ev.generation) break;
                            var self = side == 0 ? p.a : p.b;
                            if (!HasListener(self, hook)) continue;
                            Collision col;
                            if (kind == EventKind.CollisionEnter) col = new Collision();
                            else col = side == 0 ? (p.stayA ??= new Collision()) : (p.stayB ??= new Collision());
                            FillCollision(col, p, side == 0, impact: kind == EventKind.CollisionEnter);
                            SendToSide(self, hook, side == 0 ? p.b : p.a, col);
                        }
                        break;
                    }
                }
            }
        }
        events.Clear();
    }

    bool HasListener(Collider side, PhysicsHooks hook)
    {
        if (side == null) return false;
        var o = side.SceneObject;
        if (HasListener(o, hook)) return true;
        var rb = side.body;
        // The body's object is checked only when it differs from the collider's own, matching the
        // objects that SendToSide calls.
        return rb != null && rb.SceneObject != o && HasListener(rb.SceneObject, hook);
    }

    internal static bool HasListener(SceneObject o, PhysicsHooks hook)
    {
        if (o == null || !o.ActiveInHierarchy) return false;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.live && (c.PhysicsHookFlags & hook) != 0) return true;
        }
        return false;
    }

    /// <summary>Calls a hook on every live component of a collider's object and of its body's object.</summary>
    void SendToSide(Collider self, PhysicsHooks hook, Collider other, Collision collision)
    {
        if (self is null) return;
        var o = self.SceneObject;
        // Read before the first call, so a handler that changes the collider's body does not alter
        // who is told next.
        var rb = self.body;
        Send(o, hook, other, collision, null, null);
        if (rb is not null && rb.SceneObject != o) Send(rb.SceneObject, hook, other, collision, null, null);
    }

    /// <summary>
    /// Only the argument that belongs to the hook is used; callers pass null for the others.
    /// Activity of the object is checked once, but live is checked before each component, so one
    /// that an earlier handler shut down is skipped.
    /// </summary>
    internal void Send(SceneObject o, PhysicsHooks hook, Collider other, Collision collision, ControllerColliderHit hit, SceneObject otherObject)
    {
        if (o is null || !o.ActiveInHierarchy) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.live || (c.PhysicsHookFlags & hook) == 0) continue;
            var probe = Engine.Allocations;
            long since = Diagnostics.FrameAllocations.ItemStart(probe);
            try
            {
                switch (hook)
                {
                    case PhysicsHooks.TriggerEnter: c.OnTriggerEnter(other); break;
                    case PhysicsHooks.TriggerStay: c.OnTriggerStay(other); break;
                    case PhysicsHooks.TriggerExit: c.OnTriggerExit(other); break;
                    case PhysicsHooks.CollisionEnter: c.OnCollisionEnter(collision); break;
                    case PhysicsHooks.CollisionStay: c.OnCollisionStay(collision); break;
                    case PhysicsHooks.CollisionExit: c.OnCollisionExit(collision); break;
                    case PhysicsHooks.ControllerColliderHit: c.OnControllerColliderHit(hit); break;
                    case PhysicsHooks.ParticleCollision: c.OnParticleCollision(otherObject); break;
                }
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, $"{c.GetType().Name}.On{hook} on '{o.Path}'");
            }
            probe?.Item(c, since);
        }
    }

    /// <summary>Ends the pairs of a collider that leaves; exits are heard at once unless quiet.</summary>
    void RemovePairsOf(Collider c, bool notify)
    {
        List<(Collider volume, Collider other)> exits = null;
        // Walking backwards keeps the indices still to be visited valid while entries are removed.
        for (int i = triggerPairList.Count - 1; i >= 0; i--)
        {
            if (i >= triggerPairList.Count) continue;
            var p = triggerPairList[i];
            if (p.volume != (object)c && p.other != (object)c) continue;
            if (notify) (exits ??= new()).Add((p.volume, p.other));
            ReleaseTriggerPair(p);
        }
        List<PendingEvent> collisionExits = null;
        for (int i = contactPairList.Count - 1; i >= 0; i--)
        {
            if (i >= contactPairList.Count) continue;
            var p = contactPairList[i];
            if (p.a != (object)c && p.b != (object)c) continue;
            // Only a pair that was touching gets an exit, built before the release while its
            // contact data is still there.
            if (notify && p.wasTouching) (collisionExits ??= new()).Add(ExitEvent(p));
            ReleaseContactPair(p);
        }
        if (exits != null)
            foreach (var (volume, other) in exits)
            {
                SendToSide(volume, PhysicsHooks.TriggerExit, other, null);
                SendToSide(other, PhysicsHooks.TriggerExit, volume, null);
            }
        if (collisionExits != null)
            foreach (var ev in collisionExits)
            {
                if (ev.ca != null) SendToSide(ev.a, PhysicsHooks.CollisionExit, ev.b, ev.ca);
                if (ev.cb != null) SendToSide(ev.b, PhysicsHooks.CollisionExit, ev.a, ev.cb);
            }
    }

    /// <summary>
    /// For particle systems: their particles hit a collider. The collider's object (and its body's)
    /// hears OnParticleCollision with the particle system's object; the particle system's object hears it
    /// with the collider's object.
    /// </summary>
    public void SendParticleCollision(SceneObject particleSystem, Collider hit)
    {
        if (hit is null || hit.IsDestroyed || particleSystem is null || particleSystem.IsDestroyed) return;
        var o = hit.SceneObject;
        Send(o, PhysicsHooks.ParticleCollision, null, null, null, particleSystem);
        var rb = hit.AttachedRigidbody;
        if (rb is not null && rb.SceneObject != o) Send(rb.SceneObject, PhysicsHooks.ParticleCollision, null, null, null, particleSystem);
        // The particle system hears of the collider's own object, even when a body on another
        // object was told as well.
        Send(particleSystem, PhysicsHooks.ParticleCollision, null, null, null, o);
    }

    /// <summary>Whether two colliders overlap a trigger pair now (for tests and tools).</summary>
    public bool IsInTrigger(Collider volume, Collider other)
        => volume is not null && other is not null && triggerPairs.ContainsKey(PairKey(volume, other));
}
