using KelpEngine.Base;
using KelpEngine.Frond;

using Vireo.Core;
using Vireo.UI;

namespace KelpEngine.Lua;

/// <summary>
/// Passes UI elements' events to the Lua logic by an id the Lua logic chooses: each registration
/// is a record that listens to one event and calls "EventService.OnCsUIEvent" (or its bool,
/// float and pointer forms) with its id. Removed and fired one-shot records wait in the list until the next
/// <see cref="Update"/>, which moves them to a pool of at most <see cref="PoolCapacity"/> for
/// reuse. Main thread only.
/// </summary>
public sealed partial class LuaUIEventBridge
{
    public const int PoolCapacity = 100;

    public const string UIEventPath = "EventService.OnCsUIEvent";
    public const string UIEventBoolPath = "EventService.OnCsUIEventBool";
    public const string UIEventFloatPath = "EventService.OnCsUIEventFloat";
    public const string UIEventListenerPath = "EventService.OnCsUIEventListener";

    private readonly Action<int> _forward;
    private readonly Action<int, bool> _forwardBool;
    private readonly Action<int, float> _forwardFloat;
    private readonly Action<int, PointerEventData> _forwardListener;

    private CircleBuffer<EventData>? _eventDataCache;
    private KelpObjList<EventData>? _eventData;
    private LuaCallback? _onUIEvent;
    private LuaCallback? _onUIEventBool;
    private LuaCallback? _onUIEventFloat;
    private LuaCallback? _onUIEventListener;

    public LuaUIEventBridge()
    {
        _forward = Forward;
        _forwardBool = ForwardBool;
        _forwardFloat = ForwardFloat;
        _forwardListener = ForwardListener;
    }

    public delegate void OnUIEventDelegate(int id);

    public delegate void OnUIEventBoolDelegate(int id, bool arg);

    public delegate void OnUIEventFloatDelegate(int id, float arg);

    public delegate void OnUIEventListnerDelegate(int id, PointerEventData data);

    /// <summary>Records registered and not yet recycled, live or dead.</summary>
    public int RecordCount => _eventData?.Count ?? 0;

    /// <summary>Idle records waiting for reuse.</summary>
    public int PooledCount => _eventDataCache?.Count ?? 0;

    public void Initialize(LuaMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        _eventDataCache = new CircleBuffer<EventData>(PoolCapacity);
        _eventData = new KelpObjList<EventData>();
        _onUIEvent = LuaCallback.Find(machine, UIEventPath);
        _onUIEventBool = LuaCallback.Find(machine, UIEventBoolPath);
        _onUIEventFloat = LuaCallback.Find(machine, UIEventFloatPath);
        _onUIEventListener = LuaCallback.Find(machine, UIEventListenerPath);
    }

    /// <summary>Disarms every record (a live one is an error: its registration was never removed) and lets go of everything.</summary>
    public void UnInitialize()
    {
        if (_eventData != null)
        {
            for (int i = 0; i < _eventData.Count; i++)
            {
                EventData? record = _eventData[i];
                if (record != null && record.ID > 0)
                {
                    KelpLog.LogE("LuaEvent.Uninitialize error : event data is not empty");
                    record.Kill();
                }
            }

            _eventData.Clear();
        }

        _eventDataCache?.Destroy();
        _eventData = null;
        _eventDataCache = null;
        Drop(ref _onUIEvent);
        Drop(ref _onUIEventBool);
        Drop(ref _onUIEventFloat);
        Drop(ref _onUIEventListener);
    }

    /// <summary>Each frame: dead records leave the list, last first, for the pool; those the full pool cannot take are dropped.</summary>
    public void Update()
    {
        if (_eventData == null || _eventDataCache == null)
        {
            return;
        }

        for (int i = _eventData.Count - 1; i >= 0; i--)
        {
            EventData? record = _eventData[i];
            if (record == null || record.ID <= 0)
            {
                _eventData.RemoveAt(i);
                if (record != null)
                {
                    _eventDataCache.Push(record);
                }
            }
        }
    }

    public void AddUIEventHandle(EngineEvent? uiEvent, int id, bool oneShot)
    {
        if (uiEvent != null && id > 0 && Take() is { } record)
        {
            record.Listen(uiEvent, _forward, id, oneShot);
            _eventData!.Add(record);
        }
    }

    public void AddUIEventHandleBool(EngineEvent<bool>? uiEvent, int id, bool oneShot)
    {
        if (uiEvent != null && id > 0 && Take() is { } record)
        {
            record.Listen(uiEvent, _forwardBool, id, oneShot);
            _eventData!.Add(record);
        }
    }

    public void AddUIEventHandleFloat(EngineEvent<float>? uiEvent, int id, bool oneShot)
    {
        if (uiEvent != null && id > 0 && Take() is { } record)
        {
            record.Listen(uiEvent, _forwardFloat, id, oneShot);
            _eventData!.Add(record);
        }
    }

    public void AddUIEventListenerHandle(UIListenerEvent? uiEvent, int id, bool oneShot)
    {
        if (uiEvent != null && id > 0 && Take() is { } record)
        {
            record.Listen(uiEvent, _forwardListener, id, oneShot);
            _eventData!.Add(record);
        }
    }

    public void RemoveUIEventHandle(EngineEvent? uiEvent, int id)
    {
        if (uiEvent != null && id > 0)
        {
            Find(id, EventKind.Plain)?.Kill();
        }
    }

    public void RemoveUIEventHandleBool(EngineEvent<bool>? uiEvent, int id)
    {
        if (uiEvent != null && id > 0)
        {
            Find(id, EventKind.Bool)?.Kill();
        }
    }

    public void RemoveUIEventHandleFloat(EngineEvent<float>? uiEvent, int id)
    {
        if (uiEvent != null && id > 0)
        {
            Find(id, EventKind.Float)?.Kill();
        }
    }

    public void RemoveUIEventListenerHandle(UIListenerEvent? uiEvent, int id)
    {
        if (uiEvent != null && id > 0)
        {
            Find(id, EventKind.Listener)?.Kill();
        }
    }

    private static void Drop(ref LuaCallback? callback)
    {
        callback?.Release();
        callback = null;
    }

    // Null once the bridge is uninitialised: registrations then do nothing.
    private EventData? Take()
    {
        if (_eventData == null || _eventDataCache == null)
        {
            return null;
        }

        return _eventDataCache.Pop(out EventData record) ? record : new EventData();
    }

    private EventData? Find(int id, EventKind kind)
    {
        if (_eventData == null)
        {
            return null;
        }

        for (int i = 0; i < _eventData.Count; i++)
        {
            EventData? record = _eventData[i];
            if (record != null && record.ID == id && record.Kind == kind)
            {
                return record;
            }
        }

        return null;
    }

    private void Forward(int id) => _onUIEvent?.Call(id);

    private void ForwardBool(int id, bool arg) => _onUIEventBool?.Call(id, arg);

    private void ForwardFloat(int id, float arg) => _onUIEventFloat?.Call(id, arg);

    private void ForwardListener(int id, PointerEventData data) => _onUIEventListener?.Call(id, data);
}
