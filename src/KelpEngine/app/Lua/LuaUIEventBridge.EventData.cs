/*
 * Ties one UI event to one callback and id, in a record the bridge can use again and again. A
 * Listen overload arms the record, stores the callback and event, and adds the matching Fire
 * method as listener; when the event fires, that method passes the id and any argument to the
 * callback. Kill undoes this at removal, at shutdown or just before a one-shot call. It only
 * zeroes the id and detaches: the record stays in the bridge's list until the bridge's Update sees
 * the zero id and moves it to the pool.
 */
using KelpEngine.Frond;

using Vireo.Core;
using Vireo.UI;

namespace KelpEngine.Lua;

public sealed partial class LuaUIEventBridge
{
    /// <summary>
    /// Lets a removal tell apart registrations that share an id: id 7 may be live as both Plain and
    /// Bool, and each is found by id and kind together.
    /// </summary>
    internal enum EventKind
    {
        None,
        Plain,
        Bool,
        Float,
        Listener,
    }

    /// <summary>
    /// One registration of one UI event. Its listeners are made once, so a pooled record attaches
    /// and detaches without allocating. A dead record (id 0) never listens.
    /// </summary>
    public sealed class EventData
    {
        // Field names as the bridge's records have them.
        private Action<int>? _callback;
        private Action<int, PointerEventData>? _callbackListener;
        private Action<int, float>? _callbackFloat;
        private Action<int, bool>? _callbackBool;
        /// <summary>
        /// Above zero while the record is live, since the bridge refuses ids of zero or less; zero
        /// marks it for recycling.
        /// </summary>
        private int _id;
        private bool _oneShot;

        private readonly Action _onFire;
        private readonly Action<bool> _onFireBool;
        private readonly Action<float> _onFireFloat;
        private readonly Action<PointerEventData> _onFireListener;
        /// <summary>
        /// At most one of these four is set, because Arm clears them all before Listen stores its
        /// own.
        /// </summary>
        private EngineEvent? _event;
        private EngineEvent<bool>? _eventBool;
        private EngineEvent<float>? _eventFloat;
        private UIListenerEvent? _eventListener;

        internal EventData()
        {
            _onFire = Fire;
            _onFireBool = FireBool;
            _onFireFloat = FireFloat;
            _onFireListener = FireListener;
        }

        public int ID => _id;

        /// <summary>
        /// Keeps its last value after Kill, which does no harm to lookups: they ask for an id above
        /// zero, and a dead record has zero.
        /// </summary>
        internal EventKind Kind { get; private set; }

        internal void Listen(EngineEvent uiEvent, Action<int> callback, int id, bool oneShot)
        {
            // Must come first: Arm runs Kill, which would wipe a callback or event stored earlier.
            Arm(EventKind.Plain, id, oneShot);
            _callback = callback;
            _event = uiEvent;
            uiEvent.AddListener(_onFire);
        }

        internal void Listen(EngineEvent<bool> uiEvent, Action<int, bool> callback, int id, bool oneShot)
        {
            Arm(EventKind.Bool, id, oneShot);
            _callbackBool = callback;
            _eventBool = uiEvent;
            uiEvent.AddListener(_onFireBool);
        }

        internal void Listen(EngineEvent<float> uiEvent, Action<int, float> callback, int id, bool oneShot)
        {
            Arm(EventKind.Float, id, oneShot);
            _callbackFloat = callback;
            _eventFloat = uiEvent;
            uiEvent.AddListener(_onFireFloat);
        }

        internal void Listen(UIListenerEvent uiEvent, Action<int, PointerEventData> callback, int id, bool oneShot)
        {
            Arm(EventKind.Listener, id, oneShot);
            _callbackListener = callback;
            _eventListener = uiEvent;
            uiEvent.AddListener(_onFireListener);
        }

        /// <summary>Makes the record dead and detaches it from the event it listens to.</summary>
        internal void Kill()
        {
            _callback = null;
            _callbackListener = null;
            _callbackFloat = null;
            _callbackBool = null;
            _id = 0;
            _oneShot = false;
            _event?.RemoveListener(_onFire);
            _eventBool?.RemoveListener(_onFireBool);
            _eventFloat?.RemoveListener(_onFireFloat);
            _eventListener?.RemoveListener(_onFireListener);
            _event = null;
            _eventListener = null;
            _eventBool = null;
            _eventFloat = null;
        }

        private void Arm(EventKind kind, int id, bool oneShot)
        {
            Kill();
            Kind = kind;
            _id = id;
            _oneShot = oneShot;
        }

        // A one-shot record is disarmed before its one call, so the call may register again.
        private void Fire()
        {
            // Copied before Disarm, because Kill clears both fields. For a one-shot with id 7, the
            // field is already 0 when the callback receives 7.
            Action<int>? callback = _callback;
            int id = _id;
            if (id > 0 && Disarm())
            {
                callback?.Invoke(id);
            }
        }

        private void FireBool(bool value)
        {
            Action<int, bool>? callback = _callbackBool;
            int id = _id;
            if (id > 0 && Disarm())
            {
                callback?.Invoke(id, value);
            }
        }

        private void FireFloat(float value)
        {
            Action<int, float>? callback = _callbackFloat;
            int id = _id;
            if (id > 0 && Disarm())
            {
                callback?.Invoke(id, value);
            }
        }

        private void FireListener(PointerEventData data)
        {
            Action<int, PointerEventData>? callback = _callbackListener;
            int id = _id;
            if (id > 0 && Disarm())
            {
                callback?.Invoke(id, data);
            }
        }

        /// <summary>
        /// Returns true for one-shot and repeating records alike, so the id check before it decides
        /// whether the callback runs.
        /// </summary>
        private bool Disarm()
        {
            if (_oneShot)
            {
                Kill();
            }

            return true;
        }
    }
}
