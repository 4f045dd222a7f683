/*
 * Supplies a Lua boot script whose InitFramework fills the service tables with functions that
 * write each call to Notes as one line of text. Started packs the script as the lobby archive,
 * loads it, switches the framework on and hands back the running service. Derived tests then
 * trigger something on the host side and compare Notes with the expected lines.
 */
using KelpEngine.Lua;

namespace KelpEngine.Tests.App.Lua;

/// <summary>Base of the binding object's tests: a lobby whose "InitFramework" sets up every table the binding object reads.</summary>
public abstract class LuaFrameworkTest : LuaTest
{
    // "InitFramework" sets up the tables the binding object reads, as the engine scripts do.
    protected const string Tables = """
        local function text(v) return v == nil and 'nil' or tostring(v) end
        function InitFramework(on)
          Note('InitFramework ' .. tostring(on))
          if not on then return end
          AssetService = { OnCsLoadAssetCompleted = function(name, result, res) Note('asset ' .. name .. ' ' .. result .. ' ' .. text(res)) end }
          MVCService = { OnCsChangeUIState = function(call, change, old, new, param) Note(string.format('ui %d %d %s %s %s', call, change, old, new, text(param))) end }
          NetworkService = {
            OnCsRecvMsg = function(route, msg) Note('msg ' .. route .. ' ' .. msg) end,
            OnCsSessionChanged = function(old, new) Note('session ' .. old .. ' ' .. new) end,
          }
          NativeService = { OnCsNativeCallback = function(r) Note('native ' .. r.returnType .. ' ' .. r.chargeLevel) end }
          GCService = { CollectGarbage = function(full) Note('gc ' .. tostring(full)) end }
          AppMoniter = {
            OnCSAppEnterBackGround = function() Note('background') end,
            OnCSAppEnterForeGround = function() Note('foreground') end,
            OnCSAppEscapeKeyClick = function() Note('escape') end,
          }
          EventService = {
            OnCsUIEvent = function(id) Note('event ' .. id) if AfterUIEvent then AfterUIEvent(id) end end,
            OnCsUIEventBool = function(id, on) Note('bool ' .. id .. ' ' .. tostring(on)) end,
            OnCsUIEventFloat = function(id, v) Note(string.format('float %d %.2f', id, v)) end,
            OnCsUIEventListener = function(id, data) Note(string.format('pointer %d %.1f', id, data.Position.X)) end,
          }
        end
        """;

    /// <summary>
    /// The extra code is appended after Tables, so it can keep the existing InitFramework in a
    /// local and define a new one around it, for instance to remove or replace a table once it has
    /// been set up.
    /// </summary>
    protected LuaService Started(string extra = "")
    {
        Source.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", Tables + "\n" + extra));
        var service = LoadToEnd();
        // Checks the load first, so a broken script fails here and not later as missing notes.
        Assert.Equal([LuaLoader.LoadStateLoading, LuaLoader.LoadStateSuccess], Statuses);
        service.InitFramework(true);
        Assert.NotNull(service.LuaFramework);
        // Removes the "InitFramework true" note, so a test sees only what it causes itself.
        Notes.Clear();
        return service;
    }
}
