namespace KelpEngine.State;

/// <summary>Observer of application-state changes.</summary>
public interface IStateCallback
{
    /// <summary><paramref name="state"/> has been entered from <paramref name="fromState"/> (empty when there was none).</summary>
    void OnStateEnter(string state, string fromState, object? userData);

    /// <summary><paramref name="state"/> has been left for <paramref name="toState"/>.</summary>
    void OnStateLeave(string state, string toState, object? userData);
}
