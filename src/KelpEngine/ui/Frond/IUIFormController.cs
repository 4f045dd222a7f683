namespace KelpEngine.Frond;

/// <summary>
/// What owns a form and takes it back when it leaves the root's list. Forms of the Lua logic
/// have none; whoever opened them keeps them.
/// </summary>
public interface IUIFormController
{
    /// <summary>The form has left the list: its fade-out, if any, has ended, or it was closed at once.</summary>
    void OnFormRemoved();
}
