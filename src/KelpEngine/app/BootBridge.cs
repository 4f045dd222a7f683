using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine;

/// <summary>The program's one entry: the engine's calls on this component drive everything through <see cref="Boot"/>.</summary>
public sealed class BootBridge : Behaviour
{
    protected override void Start() => Boot.Startup(this);

    protected override void Update() => Boot.Update();

    protected override void LateUpdate()
    {
        Boot.LateUpdate();
        if (Input.GetKeyDown(Key.Escape))
        {
            Boot.OnEscapeClick();
        }
    }

    protected override void OnPause(bool paused) => Boot.OnApplicationPause(paused);

    protected override void OnQuit() => Boot.OnApplicationQuit();
}
