/*
 * Tracks which objects are in a trigger zone and passes contact and zone events to one handler.
 * Zone callbacks ask OwnerOf which object a collider counts for, then update the per-object
 * counters and the ordered list; enter and exit events are sent only when the list changes. The
 * call type limits what the handler hears, not what is tracked, so the queries work without a
 * handler. They call DropDead first, because an object may die without an exit callback having
 * cleared it.
 */
using KelpEngine.Base;

using Vireo.Physics;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>
/// Reports the contacts and trigger zone of its object to one Lua handler as event numbers
/// (1-3 contact begins, continues, ends; 4-6 an object enters, stays in, leaves the zone), and
/// keeps the objects inside the zone. A zone contact is the owning body's, so a body of several
/// colliders enters once. Objects that die are dropped from the list and the counters.
/// </summary>
public sealed class PhyMonitor3D : Behaviour, ICollisionReceiver, ITriggerReceiver
{
    private readonly List<SceneObject> _curEnterGos = new(3);
    /// <summary>
    /// Enter callbacks per object, not objects: a body with two colliders can reach 2. It is read
    /// against _exitGoDic, where a missing key counts as 0.
    /// </summary>
    private readonly Dictionary<SceneObject, int> _enterGoDic = [];
    private readonly Dictionary<SceneObject, int> _exitGoDic = [];
    private PhyMonitor3DCallType _callType = PhyMonitor3DCallType.None;
    private PhyMonitor3DDelegate? _handler;
    private string _goName = string.Empty;

    /// <summary>
    /// Selects the events the handler receives: 1 passes events 1 and 4, 2 passes 3 and 6, and 3
    /// passes all six, since the stay events 2 and 5 are sent only for that value.
    /// </summary>
    public enum PhyMonitor3DCallType
    {
        None = 0,
        JustEnter = 1,
        JustExist = 2,
        JustEnterAndExist = 3,
        All = 3,
    }

    /// <summary>Zone contacts count for the body that owns the touching collider.</summary>
    public bool RigidBodyTriggerMode { get; set; } = true;

    /// <summary>Accepted from the scenes; nothing filters by it.</summary>
    public string EnterFilterPrefix { get; set; } = string.Empty;

    public PhyMonitor3DCallType CallType => _callType;

    /// <summary>The objects inside, in order of entry.</summary>
    public IReadOnlyList<SceneObject> EnteredObjects
    {
        get
        {
            // The list handed out is the live one, not a copy, so later entries and exits change
            // it under a caller that keeps it.
            DropDead();
            return _curEnterGos;
        }
    }

    public void InitHandler(int callType, PhyMonitor3DDelegate? handler)
    {
        // A number outside the enum, such as 7, becomes None, which keeps the handler stored but
        // silent.
        _callType = Enum.IsDefined(typeof(PhyMonitor3DCallType), callType) ? (PhyMonitor3DCallType)callType : PhyMonitor3DCallType.None;
        _handler = handler;
    }

    /// <summary>
    /// The call type and the tracked objects stay, so zone tracking goes on without a listener.
    /// </summary>
    public void CleanHandler() => _handler = null;

    public void Reset()
    {
        KelpLog.LogD(OwnName() + "Reset:");
        _curEnterGos.Clear();
        _enterGoDic.Clear();
        _exitGoDic.Clear();
    }

    public int GetEnteredGameObjectCnt()
    {
        DropDead();
        int n = 0;
        foreach (var (go, entered) in _enterGoDic)
        {
            // Unequal counts mean still inside: 2 enters and 1 exit count as one object, 2 and 2
            // as none.
            if (entered != _exitGoDic.GetValueOrDefault(go))
            {
                n++;
            }
        }

        return n;
    }

    public SceneObject? GetEnteredFirstGameObject()
    {
        DropDead();
        return _curEnterGos.Count > 0 ? _curEnterGos[0] : null;
    }

    protected override void Start()
    {
        _goName = SceneObject.Name;
        _curEnterGos.Clear();
    }

    protected override void OnDestroy()
    {
        _handler = null;
        _curEnterGos.Clear();
    }

    void ICollisionReceiver.OnCollisionEnter(Collision collision)
    {
        if (_callType == PhyMonitor3DCallType.None)
        {
            return;
        }

        // Type 2 gets past the None check, so the contact is logged below without a call to the
        // handler.
        if (_handler != null && _callType is PhyMonitor3DCallType.JustEnter or PhyMonitor3DCallType.JustEnterAndExist)
        {
            _handler(1, collision.SceneObject);
        }

        KelpLog.LogD(OwnName() + ":OnCollisionEnter:" + collision.SceneObject.Name);
    }

    void ICollisionReceiver.OnCollisionStay(Collision collision)
    {
        if (_callType == PhyMonitor3DCallType.JustEnterAndExist)
        {
            _handler?.Invoke(2, collision.SceneObject);
        }
    }

    void ICollisionReceiver.OnCollisionExit(Collision collision)
    {
        if (_callType == PhyMonitor3DCallType.None)
        {
            return;
        }

        if (_handler != null && _callType is PhyMonitor3DCallType.JustExist or PhyMonitor3DCallType.JustEnterAndExist)
        {
            _handler(3, collision.SceneObject);
        }

        KelpLog.LogD(OwnName() + ":OnCollisionExit:" + collision.SceneObject.Name);
    }

    void ITriggerReceiver.OnTriggerEnter(Collider other)
    {
        var o = OwnerOf(other);
        if (o == null)
        {
            return;
        }

        // Counted before the list check, so a second collider of a listed body raises the count to
        // 2 but sends no second event 4.
        _enterGoDic[o] = _enterGoDic.GetValueOrDefault(o) + 1;
        if (_curEnterGos.Contains(o))
        {
            return;
        }

        _curEnterGos.Add(o);
        KelpLog.LogD(OwnName() + ":OnTriggerEnter:" + o.Name);
        if (_handler != null && _callType is PhyMonitor3DCallType.JustEnter or PhyMonitor3DCallType.JustEnterAndExist)
        {
            _handler(4, o);
        }
    }

    void ITriggerReceiver.OnTriggerStay(Collider other)
    {
        if (_callType != PhyMonitor3DCallType.JustEnterAndExist)
        {
            return;
        }

        var o = OwnerOf(other);
        if (o == null)
        {
            return;
        }

        // This can happen when Reset empties the list while an object is still inside. It is only
        // logged; event 5 is sent all the same.
        if (!_curEnterGos.Contains(o))
        {
            KelpLog.LogE(OwnName() + ":PhyMonitor Error No Enter But Stay ?");
        }

        _handler?.Invoke(5, o);
    }

    void ITriggerReceiver.OnTriggerExit(Collider other)
    {
        var o = OwnerOf(other);
        if (o == null)
        {
            return;
        }

        // Counted even for an object no longer listed, so the exit of a body's second collider
        // still balances its enter.
        _exitGoDic[o] = _exitGoDic.GetValueOrDefault(o) + 1;
        if (!_curEnterGos.Contains(o))
        {
            return;
        }

        KelpLog.LogD(OwnName() + ":OnTriggerExit:" + o.Name);
        _curEnterGos.Remove(o);
        if (_handler != null && _callType is PhyMonitor3DCallType.JustExist or PhyMonitor3DCallType.JustEnterAndExist)
        {
            _handler(6, o);
        }

        // Once it has left as often as it came, a dead or gone object needs no counting.
        if (!EngineObject.IsAlive(o))
        {
            Forget(o);
        }
    }

    // Before the first frame's start the name has not been taken yet.
    private string OwnName() => _goName.Length > 0 ? _goName : SceneObject.Name;

    /// <summary>
    /// In body mode a collider without an attached rigidbody yields null, and the zone callbacks
    /// ignore it.
    /// </summary>
    private SceneObject? OwnerOf(Collider other)
    {
        if (!RigidBodyTriggerMode)
        {
            return other.SceneObject;
        }

        return other.AttachedRigidbody?.SceneObject;
    }

    private void DropDead()
    {
        // Runs backwards so that removing an entry does not shift those still to be checked.
        for (int i = _curEnterGos.Count - 1; i >= 0; i--)
        {
            if (!EngineObject.IsAlive(_curEnterGos[i]))
            {
                _curEnterGos.RemoveAt(i);
            }
        }

        // Dead keys are gathered first, so neither dictionary is changed while its keys are being
        // read. An object found in both is listed twice, which is harmless because Forget ignores
        // what is already gone.
        List<SceneObject>? dead = null;
        foreach (var go in _enterGoDic.Keys)
        {
            if (!EngineObject.IsAlive(go))
            {
                (dead ??= []).Add(go);
            }
        }

        foreach (var go in _exitGoDic.Keys)
        {
            if (!EngineObject.IsAlive(go))
            {
                (dead ??= []).Add(go);
            }
        }

        if (dead != null)
        {
            foreach (var go in dead)
            {
                Forget(go);
            }
        }
    }

    private void Forget(SceneObject go)
    {
        _enterGoDic.Remove(go);
        _exitGoDic.Remove(go);
        _curEnterGos.Remove(go);
    }
}
