using Vireo;

namespace KelpEngine.Tests;

/// <summary>Counts the callbacks the engine gives it.</summary>
public sealed class EnableCounter : Behaviour
{
    public int Enables { get; private set; }

    public int Disables { get; private set; }

    public int Updates { get; private set; }

    public int Destroys { get; private set; }

    protected internal override void OnEnable() => Enables++;

    protected internal override void OnDisable() => Disables++;

    protected internal override void Update() => Updates++;

    protected internal override void OnDestroy() => Destroys++;
}
