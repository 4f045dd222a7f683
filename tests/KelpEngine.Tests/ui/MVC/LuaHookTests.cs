/*
 * Installs a Lua function as the UI state service's hook and lets it raise an error in call type 1
 * of a switch. The C# lambda passes each call on to Lua, whose calls table shows afterwards which
 * calls arrived, while the error list and Calls.Seen show that one line was logged and the switch
 * ran on.
 */
using KelpEngine.Base;
using KelpEngine.Lua;
using KelpEngine.MVC;

using NLua.Exceptions;

namespace KelpEngine.Tests.MVC;

/// <summary>The hook as a real Lua function of the host's Lua machine, one that raises an error.</summary>
public sealed class LuaHookTests : EngineTest
{
    [Fact]
    public void ALuaHookThatCallsErrorIsOneLineWithItsMessageAndTheSwitchGoesOn()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Calls.Seen.Clear();
        using var machine = new LuaMachine();
        Assert.Null(machine.RunChunk("""
            calls = {}
            function hook(callType, changeType, oldName, newName, param)
              calls[#calls + 1] = callType .. " " .. oldName .. "->" .. newName
              if callType == 1 then error("lua hook broke") end
            end
            """, "=hook"));
        var function = machine.Env.GetFunction("hook");
        var service = UIStateService.GetInstance();
        service.Hook = (callType, changeType, oldName, newName, param) => function.Call(callType, changeType, oldName, newName, param);
        new RecordingMediator { Name = "n", States = ["B"] }.Create(new RecordingModule());
        service.ChangeState("A", null);
        // The switch to A has already raised the hook's error once; without this, Assert.Single
        // would find two lines.
        Console.Clear();

        service.PushState("B", null, false, null);

        var error = Assert.Single(Errors);
        Assert.StartsWith("UIStateService.SwitchState : hook failed in call type 1 - " + nameof(LuaScriptException) + ": ", error);
        Assert.Contains("lua hook broke", error, StringComparison.Ordinal);
        Assert.Equal(["n.in 1 A->B inState=True"], Calls.Seen.Where(c => c.StartsWith("n.in ", StringComparison.Ordinal)));
        // The Lua function stores a call before it raises, so the failing 1 entries are listed
        // too; the old name is empty in the first switch.
        Assert.Equal("1 ->A,2 ->A,0 ->A,1 A->B,2 A->B,0 A->B", machine.Env.DoString("return table.concat(calls, ',')")[0]);

        service.ChangeState("C", null);
        Assert.Equal("C", service.CurrentStateName);
    }
}
