/*
 * Checks how the SDK service turns requests and the text messages of its platform bridges into
 * result records. The constructor registers a handler that writes each record into _records as one
 * line of text, and the tests compare those lines. Messages and desktop answers arrive on a later
 * frame, so a test calls Step or StepUntil before it looks, while malformed logins and the
 * developer bridge answer within the call. The share tests also follow IsDoScreenShare, which lets
 * one screen share run at a time.
 */
using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.SDK;
using Vireo.Device;

namespace KelpEngine.Tests.Services.SDK;

public sealed class SDKServiceTests : EngineTest
{
    /// <summary>
    /// The key "appSecrect" has to be spelt this way, as the service looks for it under that name.
    /// Its value may be empty, but leaving the key out is an error.
    /// </summary>
    private const string Login = "{\"appId\":\"wx-test\",\"appSecrect\":\"\"}";
    private static readonly string NoApp = "not available on this desktop";

    private readonly List<string> _records = [];

    public SDKServiceTests()
    {
        // The tests also look for debug messages in the log, so nothing may be filtered out.
        KelpLog.LogLevel = KelpLog.Type.Debug;
        FileUtil.HandDataRootToEngine();
        Service = SDKService.GetInstance();
        Service.RegisteHandler(r => _records.Add(Show(r)));
    }

    private SDKService Service { get; }

    /// <summary>
    /// Columns are the bridge object, its method, the message text and the expected record; null
    /// means that no record may come. A record reads platform, operation, result, text: "2 1 1
    /// code-1" is WeChat (2), login (1), success (1) and the code after the colon. Matching is
    /// case-sensitive, and a login success without a code gives nothing. A share success must match
    /// exactly, while a pay success may carry more after a colon.
    /// </summary>
    public static TheoryData<string, string, string, string?> Tokens => new()
    {
        { "WeChatBridge", "OnWXAuthCallBack", "WXAuthSucceed:code-1", "2 1 1 code-1" },
        { "WeChatBridge", "OnWXAuthCallBack", "WXAuthSucceed", null },
        { "WeChatBridge", "OnWXAuthCallBack", "WXAuthSucceed:", null },
        { "WeChatBridge", "OnWXAuthCallBack", "WXAuthDenied", "2 1 2 {\"errmsg\":\"Native WXAuthCancel Or WXAuthDenied\" }" },
        { "WeChatBridge", "OnWXAuthCallBack", "WXAuthCancel:7", "2 1 2 {\"errmsg\":\"Native WXAuthCancel Or WXAuthDenied\" }" },
        { "WeChatBridge", "OnWXAuthCallBack", "", "2 1 2 {\"errmsg\":\"Native AuthFailed\" }" },
        { "WeChatBridge", "OnWXAuthCallBack", "wxauthsucceed:code", null },
        { "WeChatBridge", "OnWXShareCallBack", "WXShareSucceed", "2 2 1 " },
        { "WeChatBridge", "OnWXShareCallBack", "WXShareSucceed:x", null },
        { "WeChatBridge", "OnWXShareCallBack", "WXShareFailed", "2 2 2 WXShareFailed" },
        { "WeChatBridge", "OnWXShareCallBack", "WXShareCancel", "2 2 2 WXShareCancel" },
        { "WeChatBridge", "OnWXShareCallBack", "", "2 2 2 " },
        { "WeChatBridge", "OnWXPayCallBack", "WXPaySucceed:order", "2 3 1 WXPaySucceed:order" },
        { "WeChatBridge", "OnWXPayCallBack", "WXPayCancel:-2", "2 3 2 WXPayCancel:-2" },
        { "WeChatBridge", "OnWXPayCallBack", "WXPayFailed", "2 3 2 WXPayFailed" },
        { "WeChatBridge", "OnWXPayCallBack", "", "2 3 2 " },
        { "WeChatBridge", "OnWXPayCallBack", "WXPayOther:1", null },
        { "WeChatBridge", "OnWXLaunchMiniProgramCallBack", "WXLaunchMiniProgramSucceed:p", "2 6 1 WXLaunchMiniProgramSucceed:p" },
        { "WeChatBridge", "OnWXLaunchMiniProgramCallBack", "WXLaunchMiniProgramCancel", "2 6 2 WXLaunchMiniProgramCancel" },
        { "WeChatBridge", "OnWXLaunchMiniProgramCallBack", "", "2 6 2 " },
        { "WeChatBridge", "OnWXLaunchMiniProgramCallBack", "Whatever", null },
        { "AliPayBridge", "OnAliPayCallBack", "AliPaySucceed:9000", "7 3 1 AliPaySucceed:9000" },
        { "AliPayBridge", "OnAliPayCallBack", "AliPayFailed:4000", "7 3 2 AliPayFailed:4000" },
        { "AliPayBridge", "OnAliPayCallBack", "AliPayCancel", "7 3 2 AliPayCancel" },
        { "AliPayBridge", "OnAliPayCallBack", "", "7 3 2 " },
        { "AliPayBridge", "OnAliPayCallBack", "AliPayMaybe", null },
        { "IAPBridge", "OnIAPPaySucceed", "receipt", "4 3 1 receipt" },
        { "IAPBridge", "OnIAPPaySucceed", "", "4 3 2 " },
        { "IAPBridge", "OnIAPPayFailed", "e", "4 3 2 e" },
        { "IAPBridge", "OnIAPProductDataRsp", "[]", null },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void EachResultMessageGivesItsRecordOrNone(string bridge, string message, string text, string? expected)
    {
        // The service makes only the WeChat bridge, so the other two must exist before a message
        // can find them by name. They report to the same handler and are removed again at the end.
        AliPayBridge.CreateBridge().Initialize(Service.OnBridgeOpRsp);
        IAPBridge.CreateBridge().Initialize(Service.OnBridgeOpRsp);

        DevicePlugin.SendMessage(bridge, message, text);
        Step();

        Assert.Equal(expected == null ? [] : [expected], _records);
        AliPayBridge.DestroyBridge();
        IAPBridge.DestroyBridge();
    }

    public static TheoryData<string, string> DesktopAnswers => new()
    {
        { "login", "2 1 2 {\"errmsg\":\"Native AuthFailed\" }" },
        { "share", "2 2 2 WXShareFailed" },
        { "pay", "2 3 2 WXPayFailed:" + NoApp },
        { "mini", "2 6 2 WXLaunchMiniProgramFailed:" + NoApp },
    };

    [Theory]
    [MemberData(nameof(DesktopAnswers))]
    public void TheDesktopAnswersEveryRequestWithAFailureAfterTheCallReturns(string what, string expected)
    {
        switch (what)
        {
            case "login":
                Service.DoSDKLogin(Login, (int)SDKType.WeChat);
                break;
            case "share":
                Service.DoSDKShare("{\"ContentType\":1}");
                break;
            case "pay":
                Service.DoSDKPay("{\"prepayid\":\"p\"}", (int)SDKType.WeChat);
                break;
            default:
                Service.DoSDKLaunchMiniProgram("{\"path\":\"/\"}");
                break;
        }

        // The answer may not arrive inside the call: a caller can finish its own work first and
        // gets the record on the next frame.
        Assert.Empty(_records);
        Step();
        Assert.Equal([expected], _records);
        Assert.False(Service.GetIsInstalledWX());
    }

    [Fact]
    public void AliPayOnTheDesktopFailsToo()
    {
        // Goes to the bridge directly, because DoSDKPay does not pass payments of type 7 on.
        var bridge = AliPayBridge.CreateBridge();
        bridge.Initialize(Service.OnBridgeOpRsp);
        bridge.PayWithUrl("https://pay.example/");
        Step();
        Assert.Equal(["7 3 2 AliPayFailed:" + NoApp], _records);
        AliPayBridge.DestroyBridge();
    }

    /// <summary>
    /// Text that is no JSON object gives "Arg Error", and an object lacking either key gives "Arg
    /// Error 2". Both are reported inside the call, and the Step after it shows that no second
    /// answer follows.
    /// </summary>
    [Theory]
    [InlineData("not json", "2 1 2 WeChat Login Arg Error")]
    [InlineData("[1]", "2 1 2 WeChat Login Arg Error")]
    [InlineData("{\"appId\":\"a\"}", "2 1 2 WeChat Login Arg Error 2")]
    [InlineData("{\"appSecrect\":\"a\"}", "2 1 2 WeChat Login Arg Error 2")]
    public void AMalformedLoginFailsAtOnce(string request, string expected)
    {
        Service.DoSDKLogin(request, (int)SDKType.WeChat);
        Assert.Equal([expected], _records);
        Step();
        Assert.Equal([expected], _records);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(7, false)]
    [InlineData(3, false)]
    [InlineData(99, false)]
    public void LoginAndPayGoToWeChatForTypesNoneAndWeChatOnly(int sdkType, bool sent)
    {
        Service.DoSDKLogin(Login, sdkType);
        Service.DoSDKPay("{}", sdkType);
        Step();
        // A type that is sent on gives two records, one for the login and one for the payment. The
        // others give none, yet the type is still logged.
        Assert.Equal(sent ? 2 : 0, _records.Count);
        Assert.Contains(Console, e => e.Message.StartsWith("SDKType ============== ", StringComparison.Ordinal));
    }

    [Fact]
    public void RequestsCodesAndPaymentsNeverReachTheLog()
    {
        Service.DoSDKPay("{\"sign\":\"SECRET-PAY\"}", 2);
        Service.DoSDKLogin("{\"appId\":\"a\",\"appSecrect\":\"SECRET-APP\"}", 2);
        DevicePlugin.SendMessage("WeChatBridge", "OnWXAuthCallBack", "WXAuthSucceed:SECRET-CODE");
        DevicePlugin.SendMessage("WeChatBridge", "OnWXPayCallBack", "WXPaySucceed:SECRET-ORDER");
        Step();

        Assert.Contains("2 1 1 SECRET-CODE", _records);
        // The log keeps the word before the colon and the length of the whole message:
        // "WXAuthSucceed" has 13 characters, the colon 1 and "SECRET-CODE" 11, which makes 25.
        Assert.Contains(Console, e => e.Message == "WeChatBridge OnWXAuthCallBack:WXAuthSucceed (25 chars)");
        Assert.DoesNotContain(Console, e => e.Message.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeadlessShareSaysItHasNoPictureAndASecondOneWhileItRunsIsIgnored()
    {
        // A picture left from an earlier share must be deleted, or it could be taken for the
        // picture of this one.
        string picture = FileUtil.GetCachePath(SDKService.ShareImageName);
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        File.WriteAllText(picture, "an old share");

        Service.DoScreenShare("标题", "desc", 1, -1);
        Assert.True(Service.IsDoScreenShare);
        Step();
        // Comes while the first share is still running and must leave no trace: neither a request
        // in the log nor a record.
        Service.DoScreenShare("second", "desc", 0, -1);
        StepUntil(() => _records.Count > 0, "the share's answer");
        // Gives a wrongly accepted second share a few more frames to show itself.
        Step(3);

        Assert.False(Service.IsDoScreenShare);
        Assert.False(File.Exists(picture));
        Assert.Equal(["2 2 2 WXShareFailed"], _records);
        var requests = Console.Where(e => e.Message.StartsWith("DoScreenShare :", StringComparison.Ordinal)).Select(e => e.Message["DoScreenShare :".Length..]).ToList();
        var request = Assert.Single(requests);
        // Parsed instead of compared as text, so the title matches however its characters are
        // escaped. The order of the properties is checked too.
        using var parsed = System.Text.Json.JsonDocument.Parse(request);
        Assert.Equal(
            ["ContentType=2", "Title=标题", "Description=desc", "ImagePath=", "Scene=1"],
            parsed.RootElement.EnumerateObject().Select(p => p.Name + "=" + p.Value.ToString()));
        Assert.Single(Console, e => e.Message.StartsWith("DoScreenShare without a picture: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing camera is logged as an error, but the request is still sent with an empty
    /// ImagePath, so the caller gets an answer.
    /// </summary>
    [Fact]
    public void AShareForALayerWithoutACameraGoesOnWithoutAPicture()
    {
        Service.DoScreenShare("t", "d", 0, 5);
        StepUntil(() => _records.Count > 0, "the share's answer");

        Assert.Contains("DoScreenShare Camera Null Layer:5", Errors);
        Assert.Contains(Console, e => e.Message.Contains("\"ImagePath\":\"\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AShareThatIsStoppedFreesTheNextOne()
    {
        Service.DoScreenShare("t", "d", 0, -1);
        // Stopping the routine from outside must also clear the running flag, or every later share
        // would be ignored as a second one.
        Service.StopAllRoutines();
        Assert.False(Service.IsDoScreenShare);

        Service.DoScreenShare("t", "d", 0, -1);
        Assert.True(Service.IsDoScreenShare);
        StepUntil(() => _records.Count > 0, "the share's answer");
        Assert.False(Service.IsDoScreenShare);
    }

    [Fact]
    public void AShareThatCannotStartSaysSoAndLeavesTheNextOneFree()
    {
        // A routine cannot start on an inactive object, which makes the share fail at its first
        // step. The finally block switches the object on again, as the second share needs it.
        SingletonManager.TiroSingletonGo.SetActive(false);
        try
        {
            Service.DoScreenShare("t", "d", 0, -1);
            Assert.False(Service.IsDoScreenShare);
            Assert.Single(Errors, e => e.StartsWith("DoScreenShare : ", StringComparison.Ordinal));
        }
        finally
        {
            SingletonManager.TiroSingletonGo.SetActive(true);
        }

        Service.DoScreenShare("t", "d", 0, -1);
        StepUntil(() => _records.Count > 0, "the share's answer");
    }

    [Fact]
    public void TheServiceMakesOnlyTheWeChatObjectAndTakesItAwayWhenDestroyed()
    {
        var objects = SingletonManager.TiroSingletonGo.Transform;
        Assert.NotNull(objects.Find("WeChatBridge"));
        Assert.Null(objects.Find("AliPayBridge"));
        Assert.Null(objects.Find("IAPBridge"));

        SDKService.DestroyInstance();
        // The bridge object disappears only when a frame has run. A message sent to its name
        // afterwards finds no receiver and gives no record.
        Step();
        Assert.Null(objects.Find("WeChatBridge"));
        DevicePlugin.SendMessage("WeChatBridge", "OnWXShareCallBack", "WXShareFailed");
        Step();
        Assert.Empty(_records);
    }

    [Fact]
    public void TheDeveloperStandInSucceedsAtOnceWithoutAnyService()
    {
        var windev = new WinDevBridge();
        windev.DoLogin("{}");
        // Before Initialize the bridge has no handler, so the login is dropped without an error.
        Assert.Empty(_records);
        windev.Initialize(Service.OnBridgeOpRsp);
        windev.DoLogin("{}");
        windev.DoShare("{}");
        windev.DoPay("{}");
        windev.DoLaunchMiniProgram("{}");

        // No Step is needed, as this bridge answers inside the call. Its platform number is 3, and
        // the login text ends in the device identifier.
        Assert.Equal(
            ["3 1 1 win_dev_" + DeviceIdentity.UniqueIdentifier, "3 2 1 ", "3 3 1 Win_Dev_Succeed", "3 6 1 Win_Dev_LaunchMiniProgramSucceed"],
            _records);
    }

    public override void Dispose()
    {
        // The identifier is cached outside the test object, so it is forgotten here and not
        // carried into the next test.
        base.Dispose();
        DeviceIdentity.Forget();
    }

    /// <summary>
    /// An empty or null text leaves the line ending in a space, which is why some expected records,
    /// such as "2 2 1 ", do too.
    /// </summary>
    private static string Show(SDKOpRsp r) => $"{r.SdkPlat} {r.OpType} {r.OpResult} {r.SdkRetJson}";
}
