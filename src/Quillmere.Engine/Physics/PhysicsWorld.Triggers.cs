/*
 * Finds which trigger colliders overlap after each physics step and tells the components on both
 * sides. UpdateTriggers has FindTriggerPairs fill pairsNow from the movers list and Jitter's tree,
 * then compares it with pairsBefore to tell entering, staying and leaving pairs apart. The events
 * are listed in full before Deliver calls a handler, so the search is over by the time user code
 * runs.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Quillmere.Engine;

public sealed partial class PhysicsWorld
{
    private enum TriggerPhase { Enter, Stay, Exit }

    private readonly record struct TriggerPair(Collider A, Collider B);

    private readonly record struct TriggerEvent(Collider A, Collider B, TriggerPhase Phase);

    private Dictionary<long, TriggerPair> pairsNow = new(), pairsBefore = new();
    private readonly List<TriggerEvent> triggerEvents = new();

    /// <summary>Overlaps of trigger pairs found by the last step.</summary>
    public int TriggerPairCount => pairsNow.Count;

    /// <summary>
    /// Gives the same key for either order: ids 7 and 3 both ways give 3 in the high half and 7 in
    /// the low. The uint cast stops a negative low id from spreading its sign over the high half.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>Finds this step's trigger overlaps, compares them with the last step's and calls the handlers.</summary>
    private void UpdateTriggers()
    {
        (pairsBefore, pairsNow) = (pairsNow, pairsBefore);
        // After the swap this dictionary still holds the pairs from two steps ago.
        pairsNow.Clear();
        FindTriggerPairs();

        triggerEvents.Clear();
        // A pair counts as left whenever it was not found again, whether the colliders moved apart
        // or one was removed. Exits are queued ahead of enters and stays.
        foreach (var (key, pair) in pairsBefore)
            if (!pairsNow.ContainsKey(key)) triggerEvents.Add(new TriggerEvent(pair.A, pair.B, TriggerPhase.Exit));
        foreach (var (key, pair) in pairsNow)
            triggerEvents.Add(new TriggerEvent(pair.A, pair.B, pairsBefore.ContainsKey(key) ? TriggerPhase.Stay : TriggerPhase.Enter));

        // handlers may change the world; they only ever see the list built above
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var e = triggerEvents[i];
            Deliver(e.A, e.B, e.Phase);
            Deliver(e.B, e.A, e.Phase);
        }
        triggerEvents.Clear();
    }

    /// <summary>
    /// Searches only around movers, so two overlapping colliders that are both not movers form no
    /// pair.
    /// </summary>
    private void FindTriggerPairs()
    {
        var cand = Query.Candidates;
        var tree = Jitter.DynamicTree;
        for (int m = 0; m < movers.Count; m++)
        {
            var mover = movers[m];
            if (mover.IsDestroyed) continue;
            var shapes = mover.shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                cand.Clear();
                var sink = new ProxySink(cand);
                var box = shape.WorldBoundingBox;
                tree.Query(ref sink, in box);
                for (int i = 0; i < cand.Count; i++)
                {
                    if (cand.Items[i] is not IColliderShape owned || cand.Items[i] is not RigidBodyShape other) continue;
                    var c = owned.Owner;
                    if (ReferenceEquals(c, mover) || c.IsDestroyed) continue;
                    if (!mover.IsTrigger && !c.IsTrigger) continue;
                    // Colliders of one rigidbody do not trigger each other. The null check keeps
                    // two colliders without a rigidbody from counting as sharing one.
                    if (c.attached is not null && ReferenceEquals(c.attached, mover.attached)) continue;
                    long key = PairKey(mover, c);
                    // Two movers find each other from both sides, and a collider may have several
                    // shapes; the key check keeps one pair and skips the costlier exact test.
                    if (pairsNow.ContainsKey(key) || !ShapesOverlap(shape, other)) continue;
                    // The lower id goes first, so the order of delivery does not depend on which
                    // collider was searched from.
                    pairsNow[key] = mover.InstanceId < c.InstanceId ? new TriggerPair(mover, c) : new TriggerPair(c, mover);
                }
            }
        }
        cand.Clear();
    }

    /// <summary>
    /// The tree compares only bounding boxes; this tests the real shapes at their bodies' current
    /// poses.
    /// </summary>
    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>
    /// Tells the collider's own object, then its rigidbody's object if that is a different one, so
    /// a handler beside the rigidbody hears about colliders on its children.
    /// </summary>
    private static void Deliver(Collider self, Collider other, TriggerPhase phase)
    {
        DeliverTo(self.GameObject, other, phase);
        var bodyObject = self.attached?.GameObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, self.GameObject)) DeliverTo(bodyObject, other, phase);
    }

    private static void DeliverTo(GameObject go, Collider other, TriggerPhase phase)
    {
        // An earlier handler in the same round may have destroyed this object.
        if (go.IsDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler handler || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: handler.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: handler.OnTriggerStay(other); break;
                    default: handler.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                // Logged per handler, so one that throws does not keep the event from the others.
                Logger.LogException(e, b.GetType().Name);
            }
        }
    }
}
