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
    private static readonly HashSet<(JBody, JBody)> ContactSet = [];
    private static readonly HashSet<(JBody, JBody)> LastContacts = [];
    private static List<(Collider Zone, Collider Other)> _overlaps = [];
    private static List<(Collider Zone, Collider Other)> _nextOverlaps = [];
    private static readonly HashSet<(Collider, Collider)> OverlapSet = [];
    private static readonly HashSet<(Collider, Collider)> Seen = [];

    private static bool _running;

    public static void Reset()
    {
        _contacts.Clear();
        _nextContacts.Clear();
        ContactSet.Clear();
        LastContacts.Clear();
        _overlaps.Clear();
        _nextOverlaps.Clear();
        OverlapSet.Clear();
    }

    public static void Contacts(IEnumerable<JBody> bodies)
    {
        _nextContacts.Clear();
        ContactSet.Clear();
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

                if (ContactSet.Add((a, b)))
                {
                    _nextContacts.Add((a, b));
                }
            }
        }

        foreach (var pair in _contacts)
        {
            if (!ContactSet.Contains(pair))
            {
                Collide(pair.A, pair.B, Phase.Exit);
            }
        }

        LastContacts.Clear();
        foreach (var pair in _contacts)
        {
            LastContacts.Add(pair);
        }

        foreach (var pair in _nextContacts)
        {
            Collide(pair.A, pair.B, LastContacts.Contains(pair) ? Phase.Stay : Phase.Enter);
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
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
        OverlapSet.Clear();
        var colliders = PhysicsScene.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var zone = colliders[i];
            if (!zone.IsTrigger || !Live(zone))
            {
                continue;
            }

            for (int j = 0; j < colliders.Count; j++)
            {
                var other = colliders[j];
                if (j == i || other.IsTrigger || !Live(other) || (Owner(zone) != null && Owner(other) == Owner(zone)))
                {
                    continue;
                }

                if (PhysicsScene.Overlap(zone.Pose, other.Pose) && OverlapSet.Add((zone, other)))
                {
                    _nextOverlaps.Add((zone, other));
                }
            }
        }

        foreach (var pair in _overlaps)
        {
            if (!OverlapSet.Contains(pair))
            {
                Trigger(pair.Zone, pair.Other, Phase.Exit);
            }
        }

        Seen.Clear();
        foreach (var pair in _overlaps)
        {
            Seen.Add(pair);
        }

        foreach (var pair in _nextOverlaps)
        {
            Trigger(pair.Zone, pair.Other, Seen.Contains(pair) ? Phase.Stay : Phase.Enter);
        }

        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);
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
        var sa = Side(a);
        var sb = Side(b);
        if (sa.Object == null || sb.Object == null)
        {
            return;
        }

        SendCollision(sa.Object, new Collision(sb.Collider, sb.Body, sb.Object), phase);
        SendCollision(sb.Object, new Collision(sa.Collider, sa.Body, sa.Object), phase);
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

    private static void SendCollision(SceneObject target, Collision collision, Phase phase)
    {
        if (!EngineObject.IsAlive(target))
        {
            return;
        }

        foreach (var receiver in target.GetComponents<Behaviour>())
        {
            if (receiver is ICollisionReceiver r && receiver.IsActiveAndEnabled)
            {
                Guard(() =>
                {
                    switch (phase)
                    {
                        case Phase.Enter: r.OnCollisionEnter(collision); break;
                        case Phase.Stay: r.OnCollisionStay(collision); break;
                        default: r.OnCollisionExit(collision); break;
                    }
                });
            }
        }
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
        foreach (var receiver in target.GetComponents<Behaviour>())
        {
            if (receiver is ITriggerReceiver r && EngineObject.IsAlive(receiver) && receiver.IsActiveAndEnabled)
            {
                Guard(() =>
                {
                    switch (phase)
                    {
                        case Phase.Enter: r.OnTriggerEnter(other); break;
                        case Phase.Stay: r.OnTriggerStay(other); break;
                        default: r.OnTriggerExit(other); break;
                    }
                });
            }
        }
    }

    // One receiver's fault stops neither the others nor the step.
    private static void Guard(Action send)
    {
        try
        {
            send();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
