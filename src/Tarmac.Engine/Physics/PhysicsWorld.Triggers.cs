/*
 * Finds trigger overlaps after the solver has run and turns both overlap changes and solver
 * contacts into notifications for components. The trigger pass compares the overlaps it finds with
 * the pairs kept in _pairs and queues an enter or a leave only where something changed. Contacts
 * that Jitter2 begins are queued by OnBeginCollide. Both kinds share the _events list, which
 * DeliverEvents empties as the last part of Step, so handlers run once the pass over movers and
 * pairs is finished.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

// Triggers and contacts: overlap tests, collision notifications and their delivery to the components.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- triggers

    private void UpdateTriggers()
    {
        // Pairs found in this pass get the new stamp; a pair still holding an older one at the end
        // no longer overlaps.
        _stamp++;
        for (int i = 0; i < _movers.Count; i++)
        {
            ColliderEntry m = _movers[i];
            for (int s = 0; s < m.Shapes.Length; s++)
            {
                RigidBodyShape shape = m.Shapes[s];
                _query.Clear();
                // The tree compares bounding boxes only, so the result is a list of candidates and
                // can include this shape itself or others of its own body.
                _world.DynamicTree.Query(_query, shape.WorldBoundingBox);
                for (int q = 0; q < _query.Count; q++)
                {
                    if (_query[q] is not RigidBodyShape other || other.RigidBody == shape.RigidBody ||
                        !_byShape.TryGetValue(other, out ColliderEntry? o))
                    {
                        continue;
                    }

                    if (!m.IsTrigger && !o.IsTrigger)
                    {
                        continue;
                    }

                    // Two movers: the one with the lower id handles the pair.
                    if (o.Owner != null && o.Id < m.Id)
                    {
                        // With movers 3 and 7, the scan of 7 skips 3 and the scan of 3 handles 7.
                        // A collider without an owner is exempt from the id test, whatever its id.
                        continue;
                    }

                    JBody ba = shape.RigidBody, bb = other.RigidBody;
                    if (!NarrowPhase.Overlap(shape, other, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
                    {
                        continue;
                    }

                    // Colliders with several shapes can get here repeatedly for one pair; repeats
                    // only renew the stamp, so a single enter is queued.
                    TouchPair(m, o);
                }
            }
        }

        // Runs backwards because RemoveAt shifts the later items down.
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            TriggerPair p = _pairs[i];
            if (p.Stamp != _stamp)
            {
                _pairs.RemoveAt(i);
                _events.Add(new PhysicsEvent(KindLeave, p.A, p.AOwner, p.B, p.BOwner, null));
            }
        }
    }

    private void TouchPair(ColliderEntry a, ColliderEntry b)
    {
        if (!a.IsTrigger)
        {
            // The trigger side first.
            (a, b) = (b, a);
        }

        for (int i = 0; i < _pairs.Count; i++)
        {
            TriggerPair p = _pairs[i];
            // Both orders are compared because two triggers are not swapped above, so their order
            // depends on which one was scanned.
            if ((p.A == a.Collider && p.B == b.Collider) || (p.A == b.Collider && p.B == a.Collider))
            {
                // Owners are refreshed: a collider may have moved onto another body since.
                _pairs[i] = new TriggerPair(a.Collider, a.OwnerObject, b.Collider, b.OwnerObject, _stamp);
                return;
            }
        }

        _pairs.Add(new TriggerPair(a.Collider, a.OwnerObject, b.Collider, b.OwnerObject, _stamp));
        _events.Add(new PhysicsEvent(KindEnter, a.Collider, a.OwnerObject, b.Collider, b.OwnerObject, null));
    }

    /// <summary>
    /// Ends the collider's pairs at once instead of at the next trigger pass. The leaves are only
    /// queued here and reach the components through DeliverEvents.
    /// </summary>
    private void LeavePairsOf(Collider c)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            TriggerPair p = _pairs[i];
            if (p.A == c || p.B == c)
            {
                _pairs.RemoveAt(i);
                _events.Add(new PhysicsEvent(KindLeave, p.A, p.AOwner, p.B, p.BOwner, null));
            }
        }
    }

    // ---------------------------------------------------------------- collisions

    private void OnBeginCollide(BodyEntry self, Arbiter arbiter)
    {
        JBody other = arbiter.Body1 == self.Body ? arbiter.Body2 : arbiter.Body1;

        // The new contact took the higher friction of the two; a slippery surface keeps its own.
        float low = MathF.Min(arbiter.Body1.Friction, arbiter.Body2.Friction);
        // Done before the id check below, so it holds whichever body raised the event; the minimum
        // is the same from either side.
        if (low < Collider.SlipperyBelow)
        {
            arbiter.Handle.Data.Friction = low;
        }

        // Both bodies raise the event; the one with the lower id reports it.
        if (other.Tag is BodyEntry ob && ob.Body.RigidBodyId < self.Body.RigidBodyId)
        {
            return;
        }

        ref ContactData cd = ref arbiter.Handle.Data;
        // A contact with a shape that has no registered collider is not reported, though its
        // friction has already been set.
        if (!_byShapeId.TryGetValue(cd.Key.Key1, out ColliderEntry? a) || !_byShapeId.TryGetValue(cd.Key.Key2, out ColliderEntry? b))
        {
            return;
        }

        ref ContactData.Contact c0 = ref cd.Contact0;
        // The contact stores its point as an offset from Body1, so adding that body's position
        // gives world space.
        Vector3 point = ToV(c0.RelativePosition1) + ToV(arbiter.Body1.Position);
        Vector3 normal = ToV(c0.Normal);
        // Velocity of b as seen from a: if a moves at (5, 0, 0) towards a resting b, this is (-5,
        // 0, 0).
        var info = new ContactInfo(point, normal, ToV(b.Body.Velocity) - ToV(a.Body.Velocity));
        _events.Add(new PhysicsEvent(KindCollide, a.Collider, a.OwnerObject, b.Collider, b.OwnerObject, info));
    }

    // ---------------------------------------------------------------- delivery

    // The contacts handed to the two sides of each collision, reused (see Collision).
    private readonly Collision _toA = new(null!, null!, default, default, default);
    private readonly Collision _toB = new(null!, null!, default, default, default);

    private void DeliverEvents()
    {
        // A nested call from a handler returns here and leaves its events to the outer loop.
        if (_delivering || _events.Count == 0)
        {
            return;
        }

        _delivering = true;
        try
        {
            // Count is read again on each turn, so events queued by handlers are delivered in this
            // same call.
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent ev = _events[i];
                // Tested per event because a handler may end the scene; the remaining events are
                // then dropped.
                if (!Scene.IsLive)
                {
                    continue;
                }

                if (ev.Kind == KindCollide)
                {
                    ContactInfo info = ev.Info!.Value;
                    // Set right before each side's delivery: a handler of one side may look at neither afterwards.
                    _toA.Set(ev.B, ev.BOwner ?? ev.B.GameObject, info.Point, info.Normal, info.RelativeVelocity);
                    DeliverSide(ev.A, ev.AOwner, ev.B, KindCollide, _toA);
                    // Side B gets the mirrored view: a normal of (0, 1, 0) for A becomes (0, -1,
                    // 0).
                    _toB.Set(ev.A, ev.AOwner ?? ev.A.GameObject, info.Point, -info.Normal, -info.RelativeVelocity);
                    DeliverSide(ev.B, ev.BOwner, ev.A, KindCollide, _toB);
                }
                else
                {
                    DeliverSide(ev.A, ev.AOwner, ev.B, ev.Kind, null);
                    DeliverSide(ev.B, ev.BOwner, ev.A, ev.Kind, null);
                }
            }
        }
        finally
        {
            // Runs even when a fatal exception escapes; a flag left set would block every later
            // delivery.
            _events.Clear();
            _delivering = false;
        }
    }

    private static void DeliverSide(Collider side, GameObject? bodyObject, Collider other, int kind, Collision? collision)
    {
        GameObject own = side.GameObject;
        DeliverTo(own, other, kind, collision);
        // Skipped when the collider sits on the body's own object, which would otherwise be
        // notified twice.
        if (bodyObject != null && bodyObject != own)
        {
            DeliverTo(bodyObject, other, kind, collision);
        }
    }

    private static void DeliverTo(GameObject go, Collider other, int kind, Collision? collision)
    {
        // An earlier handler for the same event may have destroyed this object.
        if (go.IsDestroyed)
        {
            return;
        }

        IReadOnlyList<Behaviour> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Behaviour c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            // The try sits inside the loop so that one failing component does not keep the rest
            // from being notified.
            try
            {
                switch (kind)
                {
                    case KindEnter:
                        c.SendTriggerEnter(other);
                        break;
                    case KindLeave:
                        c.SendTriggerLeave(other);
                        break;
                    default:
                        c.SendCollide(collision!);
                        break;
                }
            }
            catch (Exception ex) when (!Failures.IsFatal(ex))
            {
                Log.Error($"{c.GetType().Name} on '{go.Name}' failed in a physics notification: {ex}");
            }
        }
    }


    /// <summary>
    /// Uses the trigger flag held in the entry; a proxy with no entry counts as solid.
    /// </summary>
    internal bool IsTriggerShape(IDynamicTreeProxy p) => p is RigidBodyShape s && _byShape.TryGetValue(s, out ColliderEntry? e) && e.IsTrigger;

    /// <summary>
    /// Keeps the owners from the last confirmed overlap, so a leave can still reach them after the
    /// collider has changed bodies.
    /// </summary>
    private readonly record struct TriggerPair(Collider A, GameObject? AOwner, Collider B, GameObject? BOwner, int Stamp);

    private readonly record struct ContactInfo(Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    /// <summary>
    /// Info is set only for KindCollide; enter and leave carry null.
    /// </summary>
    private readonly record struct PhysicsEvent(int Kind, Collider A, GameObject? AOwner, Collider B, GameObject? BOwner, ContactInfo? Info);

    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public TriggerPairFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !_owner.IsTriggerShape(proxyA) && !_owner.IsTriggerShape(proxyB);
    }
}
