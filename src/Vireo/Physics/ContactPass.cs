using Jitter2.Collision;

using Vireo.Core;
using Vireo.Scene;

using JBody = Jitter2.Dynamics.RigidBody;

namespace Vireo.Physics;

/// <summary>
/// After each physics step: the solid contacts read from the library's arbiters and the trigger
/// zones' overlaps from our own test, each diffed against the last step's set and sent in a fixed
/// order (ends first, then begins and stays, in the order the pairs were found).
/// </summary>
internal static class ContactPass
{
    private static List<(JBody A, JBody B)> _contacts = [];
    private static List<(JBody A, JBody B)> _nextContacts = [];
    private static HashSet<(JBody, JBody)> _contactSet = [];
    private static HashSet<(JBody, JBody)> _nextContactSet = [];
    private static List<(Collider Zone, Collider Other)> _overlaps = [];
    private static List<(Collider Zone, Collider Other)> _nextOverlaps = [];
    private static HashSet<(Collider, Collider)> _overlapSet = [];
    private static HashSet<(Collider, Collider)> _nextOverlapSet = [];
    private static readonly List<Component> Buffer = [];

    private static bool _running;

    public static void Reset()
    {
        _contacts.Clear();
        _nextContacts.Clear();
        _contactSet.Clear();
        _nextContactSet.Clear();
        _overlaps.Clear();
        _nextOverlaps.Clear();
        _overlapSet.Clear();
        _nextOverlapSet.Clear();
    }

    public static void Contacts(List<JBody> bodies)
    {
        _nextContacts.Clear();
        _nextContactSet.Clear();
        foreach (var jb in bodies)
        {
            foreach (var arbiter in jb.Contacts)
            {
                var a = arbiter.Body1;
                var b = arbiter.Body2;
                if (a.RigidBodyId > b.RigidBodyId)
                {
                    (a, b) = (b, a);
                }

                if (_nextContactSet.Add((a, b)))
                {
                    _nextContacts.Add((a, b));
                }
            }
        }

        // The set beside each list holds the same pairs, so last step's is kept, not rebuilt.
        foreach (var pair in _contacts)
        {
            if (!_nextContactSet.Contains(pair))
            {
                Collide(pair.A, pair.B, Phase.Exit);
            }
        }

        foreach (var pair in _nextContacts)
        {
            Collide(pair.A, pair.B, _contactSet.Contains(pair) ? Phase.Stay : Phase.Enter);
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        (_contactSet, _nextContactSet) = (_nextContactSet, _contactSet);
    }

    public static void Zones()
    {
        _running = true;
        try
        {
            ZonePass();
        }
        finally
        {
            _running = false;
        }
    }

    private static void ZonePass()
    {
        _nextOverlaps.Clear();
        _nextOverlapSet.Clear();
        var colliders = PhysicsScene.Colliders;
        bool synced = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var zone = colliders[i];
            if (!zone.IsTrigger)
            {
                continue;
            }

            // The shapes are placed only when there is a zone to test them against.
            if (!synced)
            {
                PhysicsScene.Sync();
                synced = true;
            }

            if (!Live(zone))
            {
                continue;
            }

            var zoneOwner = Owner(zone);
            for (int j = 0; j < colliders.Count; j++)
            {
                var other = colliders[j];
                if (j == i || other.IsTrigger || !Live(other) || (zoneOwner != null && Owner(other) == zoneOwner))
                {
                    continue;
                }

                if (PhysicsScene.Overlap(zone.Pose, other.Pose) && _nextOverlapSet.Add((zone, other)))
                {
                    _nextOverlaps.Add((zone, other));
                }
            }
        }

        // As with the contacts, the set beside each list holds the same pairs (a collider that
        // leaves between passes leaves both), so last pass's is kept, not rebuilt.
        foreach (var pair in _overlaps)
        {
            if (!_nextOverlapSet.Contains(pair))
            {
                Trigger(pair.Zone, pair.Other, Phase.Exit);
            }
        }

        foreach (var pair in _nextOverlaps)
        {
            Trigger(pair.Zone, pair.Other, _overlapSet.Contains(pair) ? Phase.Stay : Phase.Enter);
        }

        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);
        (_overlapSet, _nextOverlapSet) = (_nextOverlapSet, _overlapSet);
    }

    /// <summary>A collider switched off or destroyed leaves every zone it was in, at once.</summary>
    public static void Left(Collider collider)
    {
        // During the pass the collider is simply not found again, and leaves there.
        if (_running)
        {
            return;
        }

        for (int i = 0; i < _overlaps.Count; i++)
        {
            var pair = _overlaps[i];
            if (pair.Zone == collider || pair.Other == collider)
            {
                _overlaps.RemoveAt(i--);
                _overlapSet.Remove(pair);
                Trigger(pair.Zone, pair.Other, Phase.Exit);
            }
        }
    }

    private static bool Live(Collider c) => EngineObject.IsAlive(c) && c.IsActiveAndEnabled && c.Pose.Usable;

    private static Rigidbody? Owner(Collider c) => PhysicsWorld.Owner(c);

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private static void Collide(JBody a, JBody b, Phase phase)
    {
        // Most pairs have no listener on either side: their views are not made at all.
        var oa = ObjectOf(a);
        var ob = ObjectOf(b);
        if (oa == null || ob == null || !(HearsCollisions(oa) || HearsCollisions(ob)))
        {
            return;
        }

        var sa = Side(a);
        var sb = Side(b);
        if (sa.Object == null || sb.Object == null)
        {
            return;
        }

        SendCollision(sa.Object, sb, phase);
        SendCollision(sb.Object, sa, phase);
    }

    private static SceneObject? ObjectOf(JBody jb) => jb.Tag switch
    {
        Rigidbody rb when EngineObject.IsAlive(rb) => rb.SceneObject,
        Collider c when EngineObject.IsAlive(c) => c.SceneObject,
        _ => null,
    };

    private static bool HearsCollisions(SceneObject target)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICollisionReceiver)
            {
                return true;
            }
        }

        return false;
    }

    private static (SceneObject? Object, Collider? Collider, Rigidbody? Body) Side(JBody jb)
    {
        switch (jb.Tag)
        {
            case Rigidbody rb when EngineObject.IsAlive(rb):
                var first = rb.SceneObject.GetComponentInChildren<Collider>();
                return (rb.SceneObject, first, rb);
            case Collider c when EngineObject.IsAlive(c):
                return (c.SceneObject, c, null);
            default:
                return (null, null, null);
        }
    }

    // Most objects hear nothing: the other side's view is made only for one that listens.
    private static void SendCollision(SceneObject target, (SceneObject? Object, Collider? Collider, Rigidbody? Body) other, Phase phase)
    {
        if (!EngineObject.IsAlive(target) || !Receivers<ICollisionReceiver>(target))
        {
            return;
        }

        var collision = new Collision(other.Collider, other.Body, other.Object!);
        foreach (var component in Buffer)
        {
            if (component is ICollisionReceiver r && component is Behaviour b && EngineObject.IsAlive(b) && b.IsActiveAndEnabled)
            {
                try
                {
                    switch (phase)
                    {
                        case Phase.Enter: r.OnCollisionEnter(collision); break;
                        case Phase.Stay: r.OnCollisionStay(collision); break;
                        default: r.OnCollisionExit(collision); break;
                    }
                }
                catch (Exception e)
                {
                    // One receiver's fault stops neither the others nor the step.
                    Debug.LogException(e);
                }
            }
        }
    }

    // The target's components as they stand, into a buffer kept between calls (receivers may add or remove components).
    private static bool Receivers<T>(SceneObject target)
        where T : class
    {
        Buffer.Clear();
        bool any = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T)
            {
                Buffer.Add(components[i]);
                any = true;
            }
        }

        return any;
    }

    private static void Trigger(Collider zone, Collider other, Phase phase)
    {
        SendTrigger(zone, other, phase);
        SendTrigger(other, zone, phase);
    }

    // To the collider's object and, when it is another, its body's object.
    private static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        if (!EngineObject.IsAlive(self))
        {
            return;
        }

        SendTriggerTo(self.SceneObject, other, phase);
        var body = Owner(self);
        if (body != null && body.SceneObject != self.SceneObject)
        {
            SendTriggerTo(body.SceneObject, other, phase);
        }
    }

    private static void SendTriggerTo(SceneObject target, Collider other, Phase phase)
    {
        if (!Receivers<ITriggerReceiver>(target))
        {
            return;
        }

        foreach (var component in Buffer)
        {
            if (component is ITriggerReceiver r && component is Behaviour b && EngineObject.IsAlive(b) && b.IsActiveAndEnabled)
            {
                try
                {
                    switch (phase)
                    {
                        case Phase.Enter: r.OnTriggerEnter(other); break;
                        case Phase.Stay: r.OnTriggerStay(other); break;
                        default: r.OnTriggerExit(other); break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
    }
}
