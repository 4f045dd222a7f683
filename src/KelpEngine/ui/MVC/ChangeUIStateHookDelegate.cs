namespace KelpEngine.MVC;

/// <summary>
/// Hears every UI state switch three times: call type 1 after the leaving mediators, 2 after the
/// entering ones, 0 after the staying ones. Change types: 0 change, 1 push, 2 pop.
/// </summary>
public delegate void ChangeUIStateHookDelegate(int callType, int changeType, string oldStateName, string newStateName, object? stateParam);
