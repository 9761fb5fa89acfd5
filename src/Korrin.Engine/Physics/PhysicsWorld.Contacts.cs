using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Korrin.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly string[] s_collisionMessages = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];
    private static readonly string[] s_triggerMessages = ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];

    private Dictionary<(int, int), ContactPair> _contacts = [];
    private Dictionary<(int, int), ContactPair> _contactsNext = [];
    private Dictionary<(int, int), (Collider A, Collider B)> _triggers = [];
    private Dictionary<(int, int), (Collider A, Collider B)> _triggersNext = [];
    private readonly List<PendingEvent> _events = [];
    private readonly List<(int, int)> _sortedKeys = [];

    private sealed class ContactPair(Collider a, Collider b)
    {
        public Collider A = a, B = b;
        public Vector3 Point, Normal, RelativeVelocity; // normal points from B toward A; velocity of B relative to A
    }

    private readonly record struct PendingEvent(int Kind, bool Trigger, Collider A, Collider B, ContactPair? Contact);

    private static (int, int) Key(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    private void GatherContacts()
    {
        _contactsNext.Clear();
        foreach (var link in _movers)
        {
            var body = link.Body;
            foreach (var arbiter in body.Contacts)
            {
                var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
                // Each arbiter once: from Body1 when both sides move, else from the moving side.
                if (!ReferenceEquals(arbiter.Body1, body) && other.Tag is BodyLink { IsMover: true }) continue;
                ref var data = ref arbiter.Handle.Data;
                if (data.UsageMask == 0) continue;
                if (!WantsContacts(link) && !(other.Tag is BodyLink otherLink && WantsContacts(otherLink))) continue;
                if (!_shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(data.Key.Key2, out var c2)) continue;
                // Key1 is the shape of Body1 for arbiters made by the library; check and swap if not.
                if (!ReferenceEquals(c1.Link?.Body, arbiter.Body1)) (c1, c2) = (c2, c1);
                var key = Key(c1, c2);
                if (_contactsNext.ContainsKey(key)) continue;

                var contact = FirstContact(ref data);
                var point = PhysicsMath.ToNumerics(arbiter.Body1.Position + contact.RelativePosition1);
                var n = PhysicsMath.ToNumerics(contact.Normal); // pushes Body2 along n: from body 1 toward body 2
                var v1 = PointVelocity(arbiter.Body1, point);
                var v2 = PointVelocity(arbiter.Body2, point);
                var pair = new ContactPair(c1, c2) { Point = point, Normal = -n, RelativeVelocity = v2 - v1 };
                _contactsNext[key] = pair;
            }
        }

        // The library keeps contacts in hash sets; sort so that every run delivers in the same order.
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_contactsNext.Keys);
        _sortedKeys.Sort();
        foreach (var key in _sortedKeys)
        {
            var pair = _contactsNext[key];
            _events.Add(new PendingEvent(_contacts.ContainsKey(key) ? 1 : 0, false, pair.A, pair.B, pair));
        }
        foreach (var (key, pair) in _contacts)
            if (!_contactsNext.ContainsKey(key) && Alive(pair.A) && Alive(pair.B))
                _events.Add(new PendingEvent(2, false, pair.A, pair.B, pair));
        (_contacts, _contactsNext) = (_contactsNext, _contacts);
    }

    /// <summary>Pairs are tracked only when one side listens for contacts (most bodies do not).</summary>
    private bool WantsContacts(BodyLink link)
    {
        if (link.WantsContactsStep == StepCount) return link.WantsContacts;
        link.WantsContactsStep = StepCount;
        var wants = false;
        foreach (var c in link.Colliders)
        {
            foreach (var m in s_collisionMessages)
                if (Wants(c, m)) { wants = true; break; }
            if (wants) break;
        }
        link.WantsContacts = wants;
        return wants;
    }

    private static ContactData.Contact FirstContact(ref ContactData data)
    {
        if ((data.UsageMask & ContactData.MaskContact0) != 0) return data.Contact0;
        if ((data.UsageMask & ContactData.MaskContact1) != 0) return data.Contact1;
        if ((data.UsageMask & ContactData.MaskContact2) != 0) return data.Contact2;
        return data.Contact3;
    }

    /// <summary>Velocity of a body's material at a point as it was before the step (the speed of impact).</summary>
    private static Vector3 PointVelocity(JRigidBody body, Vector3 point)
    {
        var (v, w) = body.Tag is BodyLink { Rigidbody: { } rb } ? rb.PreStepVelocity : (body.Velocity, body.AngularVelocity);
        return PhysicsMath.ToNumerics(v) + Vector3.Cross(PhysicsMath.ToNumerics(w), point - PhysicsMath.ToNumerics(body.Position));
    }

    private static bool Alive(Collider c) => c.IsActiveAndEnabled;

    /// <summary>
    /// Triggers take no part in the solver (the broad-phase filter drops them), so their overlaps
    /// are found here: every shape of a moving body against what its bounding box touches.
    /// </summary>
    private void GatherTriggers()
    {
        _triggersNext.Clear();
        if (_triggerCount > 0)
        {
            foreach (var link in _movers)
            {
                foreach (var c in link.Colliders)
                {
                    if (!c.IsActiveAndEnabled) continue;
                    foreach (var shape in c.Shapes) CollectTriggerOverlaps(c, shape);
                }
            }
        }
        foreach (var (key, pair) in _triggersNext)
            _events.Add(new PendingEvent(_triggers.ContainsKey(key) ? 1 : 0, true, pair.A, pair.B, null));
        foreach (var (key, pair) in _triggers)
            if (!_triggersNext.ContainsKey(key) && Alive(pair.A) && Alive(pair.B))
                _events.Add(new PendingEvent(2, true, pair.A, pair.B, null));
        (_triggers, _triggersNext) = (_triggersNext, _triggers);
    }

    private readonly List<Jitter2.Collision.IDynamicTreeProxy> _proxyScratch = [];

    private void CollectTriggerOverlaps(Collider c, RigidBodyShape shape)
    {
        _proxyScratch.Clear();
        var box = shape.WorldBoundingBox;
        Native.DynamicTree.Query(_proxyScratch, in box);
        foreach (var proxy in _proxyScratch)
        {
            if (proxy is not RigidBodyShape other || ReferenceEquals(other.RigidBody, shape.RigidBody)) continue;
            var oc = ColliderOf(other);
            if (oc is null || ReferenceEquals(oc, c) || !oc.IsActiveAndEnabled) continue;
            if (!c.IsTrigger && !oc.IsTrigger) continue;
            // A pair of two moving bodies is seen from both; take it from the lower id only.
            if (oc.Link is { IsMover: true } && oc.InstanceId < c.InstanceId) continue;
            if (!GetLayerCollision(LayerOf(c), LayerOf(oc))) continue;
            var key = Key(c, oc);
            if (_triggersNext.ContainsKey(key)) continue;
            if (!ShapesOverlap(shape, other)) continue;
            _triggersNext[key] = c.InstanceId < oc.InstanceId ? (c, oc) : (oc, c);
        }
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return Jitter2.Collision.NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void RemovePairsOf(Collider c)
    {
        foreach (var key in _contacts.Keys.Where(k => k.Item1 == c.InstanceId || k.Item2 == c.InstanceId).ToArray()) _contacts.Remove(key);
        foreach (var key in _triggers.Keys.Where(k => k.Item1 == c.InstanceId || k.Item2 == c.InstanceId).ToArray()) _triggers.Remove(key);
    }

    private void DeliverEvents()
    {
        if (_events.Count == 0) return;
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            if (e.Trigger)
            {
                var name = s_triggerMessages[e.Kind];
                Send(e.A, name, e.B);
                Send(e.B, name, e.A);
            }
            else
            {
                // Most bodies have no receiver: build the argument only for those that do.
                var p = e.Contact!;
                var name = s_collisionMessages[e.Kind];
                if (Wants(e.A, name)) Send(e.A, name, new Collision(e.B, p.Point, p.Normal, p.RelativeVelocity));
                if (Wants(e.B, name)) Send(e.B, name, new Collision(e.A, p.Point, -p.Normal, -p.RelativeVelocity));
            }
        }
    }

    private readonly Dictionary<string, int> _messageIds = [];

    private bool Wants(Collider receiver, string message)
    {
        if (receiver.IsDestroyed) return false;
        if (!_messageIds.TryGetValue(message, out var id)) _messageIds[message] = id = _world.Messages.IdOf(message);
        if (HasReceiver(receiver.GameObject, id)) return true;
        return receiver.AttachedRigidbody is { } rb && !rb.IsDestroyed && HasReceiver(rb.GameObject, id);
    }

    /// <summary>Whether a component of the object has a method for this message.</summary>
    internal bool WantsMessage(Scenes.GameObject target, string message)
    {
        if (!_messageIds.TryGetValue(message, out var id)) _messageIds[message] = id = _world.Messages.IdOf(message);
        return HasReceiver(target, id);
    }

    private bool HasReceiver(Scenes.GameObject target, int id)
    {
        // Indexed: asked for every moving body each step and every capsule move, where a foreach
        // over the read-only list would allocate its enumerator each time.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed && components[i].TypeInfo.Receiver(id, _world.Messages) is not null) return true;
        return false;
    }

    /// <summary>To the collider's object, and to its rigid body's object when that is another one.</summary>
    private static void Send(Collider receiver, string message, object argument)
    {
        if (receiver.IsDestroyed) return;
        var target = receiver.GameObject;
        target.SendMessage(message, argument);
        if (receiver.AttachedRigidbody is { } rb && !rb.IsDestroyed && !ReferenceEquals(rb.GameObject, target))
            rb.GameObject.SendMessage(message, argument);
    }
}
