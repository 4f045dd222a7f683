/*
 * Calls the SDK login from Lua and checks that its failure reaches the Lua callback as a record.
 * The callback table is set once the framework's own InitFramework has run, and the result arrives
 * with the next frame.
 */
using KelpEngine.SDK;

namespace KelpEngine.Tests.App.Lua;

public sealed class LuaSdkCallbackTests : LuaFrameworkTest
{
    [Fact]
    public void ADesktopLoginFromLuaComesBackToLuaAsAFailureRecord()
    {
        var service = Started("""
            local init = InitFramework
            function InitFramework(on)
              init(on)
              SDKService = { OnCsSDKCallBack = function(r) Note(string.format('sdk %d %d %d %s', r.SdkPlat, r.OpType, r.OpResult, r.SdkRetJson)) end }
            end
            """);
        Assert.Null(service.GetLuaEnv()!.RunChunk(
            "Host.KelpEngine.Lua.LuaInteraction.GetSDKService():DoSDKLogin('{\"appId\":\"wx\",\"appSecrect\":\"\"}', 2)", "=test"));
        // Nothing may be noted yet, since the callback must not run inside the login call.
        Assert.Empty(Notes);

        Step();

        Assert.Equal(["sdk 2 1 2 {\"errmsg\":\"Native AuthFailed\" }"], Notes);
        Assert.Empty(LuaErrors);
        Assert.True(SDKService.IsValidate());
    }
}
