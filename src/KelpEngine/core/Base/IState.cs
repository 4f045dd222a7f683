namespace KelpEngine.Base;

/// <summary>A named application state held by the state service.</summary>
public interface IState
{
    /// <summary>Called once, when the state is registered.</summary>
    void InitializeState();

    string Name();

    /// <summary>The state becomes current; <paramref name="usrData"/> is what the caller of the change passed.</summary>
    void OnStateEnter(object? usrData);

    /// <summary>The state stops being current.</summary>
    void OnStateLeave();
}
