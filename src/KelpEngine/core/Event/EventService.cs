using System.Globalization;
using KelpEngine.Base;

namespace KelpEngine.Event;

/// <summary>
/// Carries events between parts of the host that do not know each other. Dispatch is
/// synchronous, in registration order. A receiver is unregistered by object, for all ids at
/// once; the slots it leaves are compacted after a later dispatch.
/// </summary>
public sealed class EventService : Singleton<EventService>
{
    private KelpArrayList<EventHandler> _eventHandler = new(200, 8);
    private int _dispatchDepth;
    private bool _compactPending;

    /// <summary>Entries of the handler list, dead ones awaiting removal included.</summary>
    internal int HandlerCount => _eventHandler.Count;

    /// <summary>
    /// Registers <paramref name="methodName"/>, a non-public method of <paramref name="instance"/>
    /// taking one <see cref="EventArg"/>, for event <paramref name="id"/>. A receiver already
    /// registered for that id keeps its first registration.
    /// </summary>
    public void AddEventHandler(uint id, object? instance, string? methodName)
    {
        if (instance == null || methodName == null)
        {
            return;
        }

        for (int i = 0; i < _eventHandler.Count; i++)
        {
            if (_eventHandler[i].IsEqual(id, instance))
            {
                return;
            }
        }

        var handler = default(EventHandler);
        if (handler.Create(id, instance, methodName))
        {
            _eventHandler.Add(handler);
            return;
        }

        KelpLog.LogE(string.Format(
            CultureInfo.InvariantCulture,
            "EventService.AddEventHandler error - id:{0} instance:{1} methodName:{2}",
            id,
            instance,
            methodName));
    }

    /// <summary>Unregisters the receiver from every id; its entries are skipped from now on.</summary>
    public void RemoveEventHandler(object? instance)
    {
        if (instance == null)
        {
            return;
        }

        for (int i = 0; i < _eventHandler.Count; i++)
        {
            var handler = _eventHandler[i];
            if (handler.IsEqual(instance))
            {
                handler.Destroy();
                _eventHandler[i] = handler;
            }
        }
    }

    /// <summary>
    /// Calls every handler of <paramref name="id"/> registered before the call, in registration
    /// order, with the same <paramref name="arg"/>. What a handler throws stops the dispatch and
    /// is passed on.
    /// </summary>
    public void SendEvent(uint id, EventArg? arg)
    {
        int n = _eventHandler.Count;
        if (n <= 0)
        {
            return;
        }

        bool deadSeen = false;
        _dispatchDepth++;
        try
        {
            for (int i = 0; i < n && i < _eventHandler.Count; i++)
            {
                var handler = _eventHandler[i];
                if (!handler.Valid)
                {
                    deadSeen = true;
                    continue;
                }

                if (handler.IsEqual(id))
                {
                    handler.Invoke(ref arg);
                }
            }
        }
        finally
        {
            _dispatchDepth--;
        }

        // A dispatch nested in a handler must not shift the entries under the walk of the one
        // around it, or that walk would step over live handlers; the outermost one compacts.
        if (deadSeen || _compactPending)
        {
            if (_dispatchDepth > 0)
            {
                _compactPending = true;
                return;
            }

            _compactPending = false;
            for (int i = _eventHandler.Count - 1; i >= 0; i--)
            {
                if (!_eventHandler[i].Valid)
                {
                    _eventHandler.RemoveAt(i);
                }
            }
        }
    }

    public override bool Initialize()
    {
        _eventHandler = new KelpArrayList<EventHandler>(200, 8);
        return true;
    }

    public override void Uninitialize() => _eventHandler.Clear();
}
