/*
 * Counts each enable, disable, update and destroy callback in its own property, so that tests can
 * tell a real state change from a call that did nothing.
 */
using Vireo.Scene;

namespace KelpEngine.Tests;

/// <summary>Counts the callbacks the engine gives it.</summary>
public sealed class EnableCounter : Behaviour
{
    public int Enables { get; private set; }

    public int Disables { get; private set; }

    public int Updates { get; private set; }

    public int Destroys { get; private set; }

    protected override void OnEnable() => Enables++;

    protected override void OnDisable() => Disables++;

    protected override void Update() => Updates++;

    protected override void OnDestroy() => Destroys++;
}
