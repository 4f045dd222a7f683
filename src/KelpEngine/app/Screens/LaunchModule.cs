using KelpEngine.MVC;

namespace KelpEngine.Screens;

/// <summary>The launch screen's module; its mediator does the work.</summary>
public sealed class LaunchModule : ModuleBase
{
    protected override void OnInitializeModule()
    {
    }

    protected override void OnUninitializeModule()
    {
    }
}
