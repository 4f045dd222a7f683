namespace KelpEngine.Lua;

/// <summary>The shell's quit-time stop of the Lua logic and framework.</summary>
internal static class LuaHostTeardown
{
    /// <summary>
    /// Calls "InitLogic" and "InitFramework" with false and drops "GameUpdate", when the Lua
    /// service exists. A Lua error here is reported and goes no further: it must not cost the
    /// rest of the quit, which closes the log and every service.
    /// </summary>
    internal static void StopLuaLogic()
    {
        if (!LuaService.IsValidate())
        {
            return;
        }

        LuaService lua = LuaService.GetInstance();
        try
        {
            lua.InitLogic(false);
        }
        catch (LuaException e)
        {
            Vireo.Core.Debug.LogException(e);
        }

        try
        {
            lua.InitFramework(false);
        }
        catch (LuaException e)
        {
            Vireo.Core.Debug.LogException(e);
        }

        lua.DropUpdateFunction();
    }
}
