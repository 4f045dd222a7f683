using KelpEngine.MVC;
using KelpEngine.State;

namespace KelpEngine.Screens;

/// <summary>The shell's own screens and application states, as the start-up builds them.</summary>
public static class ShellScreens
{
    /// <summary>
    /// False: the start-up builds the module service without the shell's modules and enters no
    /// state, for harnesses that drive one service of a started hall by themselves.
    /// </summary>
    internal static bool Enabled { get; set; } = true;

    /// <summary>The logic layer's module service with the launch and update screens' modules.</summary>
    public static void CreateModules()
    {
        var modules = ModuleService.GetInstance();
        if (!Enabled)
        {
            return;
        }

        modules.Create<LaunchModule, UILaunchMediator>();
        modules.Create<UpdateModule, UIUpdateMediator>();
    }

    /// <summary>Registers "Launch", "Update" and "LuaVM" in this order and enters "Launch".</summary>
    public static void RegisterStatesAndLaunch()
    {
        if (!Enabled)
        {
            return;
        }

        var states = StateService.GetInstance();
        states.RegisteState(LaunchState.StateName, new LaunchState());
        states.RegisteState(UpdateState.StateName, new UpdateState());
        states.RegisteState(LuaVmState.StateName, new LuaVmState());
        states.ChangeState(LaunchState.StateName, null);
    }
}
