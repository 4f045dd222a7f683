/*
 * Pins down what Lua code can and cannot reach of the host's classes. Two tables of snippets drive
 * the theories: Reached pairs code with the string it returns, Refused pairs code with a fragment
 * of the error it must raise. Two further tests cover a host method that throws during a call and
 * an object passed into Lua by the host instead of being read by a script. Each test runs its code
 * in a LuaMachine of its own, where RunChunk returns null on success and the error otherwise.
 */
using KelpEngine.Lua;
using KelpEngine.Pomelo;

using Vireo.Scene;

namespace KelpEngine.Tests.App.Lua;

/// <summary>The exposed host classes: reached under "Host" by full name, and nothing past their public members.</summary>
public sealed class LuaBindingTests : LuaTest
{
    /// <summary>
    /// The code returns strings, mostly through tostring, so a missing name shows as "nil". Some
    /// results are easy to misread: an object just passed to Destroy still counts as not null, a
    /// Single arrives as a Lua float and prints as "2.0", and the whole number 2.0 is accepted for
    /// Log's integer type. Host values hide their metatable, while the one for strings stays
    /// visible.
    /// </summary>
    public static TheoryData<string, string?> Reached => new()
    {
        { "return tostring(Host.KelpEngine.Lua.LuaGlobal.IsAndroid)", "true" },
        { "return tostring(Host.KelpEngine.Lua.LuaGlobal.IsWin)", "false" },
        { "Host.KelpEngine.Lua.LuaGlobal.IsCommoniOSUser = true return tostring(Host.KelpEngine.Lua.LuaGlobal.IsCommoniOSUser)", "true" },
        { "return tostring(Host.KelpEngine.Lua.LuaInteraction.JudgeVireoObjIsNull(nil))", "true" },
        { "return tostring(Host.KelpEngine.Lua.LuaInteraction.JudgeVireoObjIsNull(Host.Vireo.Scene.SceneObject('a')))", "false" },
        { "local o = Host.Vireo.Scene.SceneObject('a') Host.Vireo.Scene.EngineObject.Destroy(o) return tostring(Host.KelpEngine.Lua.LuaInteraction.JudgeVireoObjIsNull(o))", "false" },
        { "local v = Host.System.Numerics.Vector3(1, 2, 3) return tostring(v.Y)", "2.0" },
        { "local o = Host.Vireo.Scene.SceneObject('名字') o.Name = o.Name .. '!' return o.Name", "名字!" },
        { "local o = Host.Vireo.Scene.SceneObject('a') return tostring(o:GetComponent(Host.Vireo.Scene.Transform) ~= nil)", "true" },
        { "Host.KelpEngine.Lua.LuaInteraction.Log(2.0, 'whole') return 'logged'", "logged" },
        { "return tostring(LuaInteraction)", "nil" },
        { "return tostring(KelpEngine)", "nil" },
        { "return tostring(luanet)", "nil" },
        { "return tostring(import)", "nil" },
        { "return tostring(debug.getregistry)", "nil" },
        { "return tostring(debug.getupvalue)", "nil" },
        { "return tostring(debug.getmetatable)", "nil" },
        { "return tostring(getmetatable(Host.KelpEngine.Lua.LuaGlobal))", "nil" },
        { "return tostring(getmetatable(Host.KelpEngine.Lua.LuaInteraction.GetNetworkService()))", "nil" },
        { "return tostring(getmetatable(Host.KelpEngine.Lua.LuaInteraction.Log))", "nil" },
        { "return tostring(getmetatable('').__index == string)", "true" },
    };

    /// <summary>
    /// The second value only has to occur somewhere in the error. The Log rows mark the edge of
    /// number conversion: 2.5 has a fraction, 1e20 is beyond an integer's range and 0/0 is not a
    /// number, so none fits the type argument. GetAppCodeVersion.Method fails with Lua's own
    /// "attempt to index", because a host method cannot be indexed like a table.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "return Host.KelpEngine.Lua.LuaInteraction.GetNetworkService():GetType()", "no member GetType" },
        { "return Host.System.Numerics.Vector3(1, 2, 3):GetType()", "no member GetType" },
        { "return Host.KelpEngine.Lua.LuaInteraction.GetType", "no member GetType" },
        { "local n = Host.KelpEngine.Lua.LuaInteraction.GetNetworkService() n.MsgHook = function() end return n.MsgHook.Method", "is not open to Lua" },
        { "Host.KelpEngine.Lua.LuaGlobal.GetAppCodeVersion.Method = 1", "attempt to index" },
        { "return Host.KelpEngine.Lua.LuaService.GetInstance():GetLuaEnv().Env", "LuaMachine is not open to Lua" },
        { "return Host.KelpEngine.Lua.LuaService.GetInstance():GetLuaEnv().Env:LoadCLRPackage()", "LuaMachine is not open to Lua" },
        { "return Host.KelpEngine.Lua.LuaInteraction.Nope", "no member Nope" },
        { "return Host.KelpEngine.Lua.LuaInteraction.Log('x', 'y')", "Host.KelpEngine.Lua.LuaInteraction.Log : the arguments do not fit" },
        { "return Host.KelpEngine.Lua.LuaInteraction.Log(1)", "Host.KelpEngine.Lua.LuaInteraction.Log : the arguments do not fit" },
        { "return Host.KelpEngine.Lua.LuaInteraction.Log(2.5, 'x')", "Host.KelpEngine.Lua.LuaInteraction.Log : the arguments do not fit" },
        { "return Host.KelpEngine.Lua.LuaInteraction.Log(1e20, 'x')", "Host.KelpEngine.Lua.LuaInteraction.Log : the arguments do not fit" },
        { "return Host.KelpEngine.Lua.LuaInteraction.Log(0/0, 'x')", "Host.KelpEngine.Lua.LuaInteraction.Log : the arguments do not fit" },
        { "return Host.KelpEngine.Lua.LuaInteraction.JudgeVireoObjIsNull(5)", "JudgeVireoObjIsNull : the arguments do not fit" },
        { "Host.KelpEngine.Lua.LuaGlobal.IsAndroid = false", "no writable member IsAndroid" },
        { "Host.KelpEngine.Lua.LuaGlobal.IsCommoniOSUser = 'yes'", "IsCommoniOSUser : the value is not a Boolean" },
        { "local v = Host.System.Numerics.Vector3(1, 2, 3) v.Y = 'x'", "Y : the value is not a Single" },
        { "return Host.Vireo.Scene.SceneObject({})", "no constructor takes these arguments" },
        { "return Host.Vireo.Scene.SceneObject('a'):AddComponent(5)", "AddComponent : the arguments do not fit" },
        { "return Host.Vireo.Scene.SceneObject('a'):AddComponent(Host.Vireo.Scene.SceneObject('b'))", "AddComponent : the arguments do not fit" },
    };

    [Theory]
    [MemberData(nameof(Reached))]
    public void ExposedClassesAreReachedUnderHostByFullNameOnly(string code, string? expected)
    {
        // The service is created up front for the rows that go through GetNetworkService.
        NetworkService.GetInstance();
        using var machine = new LuaMachine();

        Assert.Equal(expected, Eval(machine, code));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ReachPastTheExposedMembersIsALuaErrorNamingTheMember(string code, string message)
    {
        NetworkService.GetInstance();
        // The rows that call GetLuaEnv need a machine to be there: on nil, Lua would report an
        // index error instead of the expected refusal.
        LuaService.GetInstance().LoadMainLua(_ => { });
        using var machine = new LuaMachine();

        // Each is tried many times: a refusal must leave the machine and the process sound.
        for (int i = 0; i < 50; i++)
        {
            LuaException? error = machine.RunChunk(code, "=test");
            Assert.NotNull(error);
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
        }

        // A plain calculation after fifty refusals shows that the same machine still runs code and
        // returns results.
        Assert.Equal("3", Eval(machine, "return tostring(1 + 2)"));
    }

    /// <summary>
    /// Differs from the refused AddComponent rows: a class passes the argument check, so the call
    /// goes through and the method itself throws. The script gets a catchable error with the
    /// method's full name, and the host log gets exactly one line for it.
    /// </summary>
    [Fact]
    public void AHostMethodThatThrowsIsLoggedWithItsOwnMessageAndLuaGetsAnErrorNamingIt()
    {
        using var machine = new LuaMachine();

        // pcall turns the failure into values, so the chunk succeeds and returns "false" followed
        // by the message.
        string? caught = Eval(machine, """
            local ok2, message2 = pcall(function()
              return Host.Vireo.Scene.SceneObject('a'):AddComponent(Host.KelpEngine.Lua.LuaGlobal)
            end)
            return tostring(ok2) .. ' ' .. message2
            """);

        Assert.NotNull(caught);
        Assert.StartsWith("false Host.Vireo.Scene.SceneObject.AddComponent : ", caught, StringComparison.Ordinal);
        string line = Assert.Single(Errors, e => e.StartsWith("Host.Vireo.Scene.SceneObject.AddComponent : ", StringComparison.Ordinal));
        // This is the interop layer's general text; finding it would mean the line shows the
        // wrapper and not the exception the method threw.
        Assert.DoesNotContain("A .NET exception occurred", line, StringComparison.Ordinal);
        Assert.Contains("Exception: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The guard has to hold for arguments too, not only for objects a script fetched through Host.
    /// </summary>
    [Fact]
    public void ObjectsHandedOverByTheHostAreGuardedAsThoseLuaReads()
    {
        using var machine = new LuaMachine();
        var go = new SceneObject("handed");
        // Take stores the name before it asks for GetType, so Seen proves that the public member
        // was readable even though the function then fails.
        Assert.Null(machine.RunChunk("function Take(o) Seen = o.Name; return o:GetType() end", "=test"));

        LuaCallback callback = LuaCallback.Find(machine, "Take")!;
        // The Lua error does not come out of Call; it ends up in Errors under the callback's path,
        // here "Take".
        callback.Call((object)go);

        Assert.Equal("handed", Eval(machine, "return Seen"));
        Assert.Contains(Errors, e => e.StartsWith("LuaFramework : Take failed: ", StringComparison.Ordinal) && e.Contains("no member GetType", StringComparison.Ordinal));
    }
}
