/*
 * Runs the hall headless against a local HTTPS server and checks what the update screen was told,
 * what reached the disk and what Lua reports. Each test builds a pack with Pack, may alter it on
 * disk, then calls StartHall, which serves that folder, points the settings at the server and adds
 * the boot component. From then on StepUntil advances frames until a condition holds, with
 * LuaStarted and Eval looking into the Lua state and TipRecorder keeping the screen's texts and
 * progress. Paths, environment variables and singletons are shared by the whole process, so
 * Dispose has to undo them after each test.
 */
using KelpEngine;
using KelpEngine.Base;
using KelpEngine.Event;
using KelpEngine.IFS;
using KelpEngine.Lua;
using KelpEngine.MVC;
using KelpEngine.Res;
using KelpEngine.Screens;
using KelpEngine.State;
using KelpEngine.Tests.Support;

using KeraLua;

using TestPeers;

using Tools.Tests.Support;

using Vireo.Device;
using Vireo.Scene;
using Vireo.Storage;
using Vireo.Web;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The hall started through its entry object against an HTTPS test server that serves a pack made
/// by HallPack: the launch and update states, the update screen's texts, the retries, and the Lua
/// lobby started, or the failure text when it cannot start.
/// </summary>
public sealed class HallStatesTests : HeadlessEngineTest
{
    /// <summary>
    /// Both the folder below the pack where HallPack writes and the path under which the server
    /// offers those files, so a fault for one file is keyed by "/" + Served + its name.
    /// </summary>
    private const string Served = "MarlowRelease/IFS/Android/";

    private readonly TempFolder _temp = new();
    /// <summary>
    /// Field initializers run before any constructor body, so this object exists before the
    /// constructor and StartHall change the static settings that Dispose restores.
    /// </summary>
    private readonly SavedHallSettings _saved = new();
    private readonly TipRecorder _tips = new();
    /// <summary>
    /// Null until StartHall runs; tests may use it only after that call.
    /// </summary>
    private TestHttpsServer? _server;

    public HallStatesTests()
    {
        // Set here and not in StartHall, because one test asks for the code version before the
        // hall is started. VersionInfo is reset after the directory changes, so nothing it held
        // from an earlier test is carried over.
        Vireo.Core.Application.InstallDirectory = Path.Combine(AppContext.BaseDirectory, "builtin");
        VersionInfo.UnInitialize();
    }

    /// <summary>
    /// A label and the Lua text appended to the lobby's Main.lua. The test compares the label "no
    /// lobby archive" to decide to drop the scripts altogether, so that row's text is unused and
    /// its label must stay in step with the test.
    /// </summary>
    public static TheoryData<string, string> LuaFaults => new()
    {
        { "no lobby archive", "" },
        { "a module that errs", "error('broken module')" },
        { "StartGame errs", "function StartGame(entry) error('no start') end" },
        { "no GameUpdate", "GameUpdate = nil" },
    };

    [Fact]
    public void AFirstRunShowsTheTipsInOrderCopiesTheServedFilesStoresTheVersionAndStartsTheLobby()
    {
        string pack = Pack(null);
        StartHall(pack);
        StepUntil(() => LuaStarted() == "true", "the lobby's start");

        Assert.Equal(LuaVmState.StateName, StateService.GetInstance().CurrentState);
        string[] order = ["开始游戏资源检查!", "下载游戏资源包!", "解压游戏资源包!", "资源正确性校正!", "检查游戏资源更新列表!", "更新游戏资源!!", "加载游戏资源!"];
        // A state may report the same text many times as its progress grows; Distinct keeps the
        // first of each, in order of appearance.
        var shown = _tips.Texts.Distinct().ToList();
        // Sorting by position in the list must change nothing, which proves the order without
        // demanding that each text appears. An unknown text would get index -1, and the next
        // assertion catches it.
        Assert.Equal(shown.OrderBy(t => Array.IndexOf(order, t)), shown);
        Assert.All(shown, t => Assert.Contains(t, order));
        Assert.Equal("开始游戏资源检查!", shown[0]);
        AssertSameFiles(Path.Combine(pack, Served), FileUtil.GetIFSExtractPath());
        Assert.Equal(VersionInfo.GetCodeVersion(), Preferences.GetString(UpdateState.MainVersionKey));
        // The lobby scripts log their own calls, and the whole joined text is compared, so a
        // repeated, missing or misplaced call fails as well as a wrong argument.
        Assert.Equal("InitFramework InitLogic StartGame(1)", Eval("return table.concat(Lobby.Calls, ' ')"));

        // The lobby's own UI state and form, loaded from its bundle, with the resource version.
        StepUntil(() => Eval("return tostring(Lobby.FormOpened)") == "true", "the lobby's form");
        Assert.Equal("UILobby", UIStateService.GetInstance().CurrentStateName);
        Assert.Equal("资源版本 " + VersionInfo.GetResVersion(), Eval("return Lobby.Form.FormCom:GetCacheComponent(0).Content"));
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    [Fact]
    public void TheLobbyHeaderShowsTheWebPicturesCachesThemAndKeepsTheDefaultForABadAddress()
    {
        string pack = Pack(null);
        StartHall(pack);
        // Needs the server that StartHall creates, and must come before the wait below steps on to
        // the lobby, whose header asks for the pictures.
        LobbyPictures.Serve(_server!);

        StepUntil(() => LuaStarted() == "true" && Eval("return tostring(Lobby.WebImages.Opened)") == "true", "the header's form");
        var form = KelpEngine.Frond.FrondRoot.GetInstance().GetForm("UI/UIWebHeader")!;
        var avatar = (KelpEngine.Frond.UIHttpImage)form.GetCacheComponent(0)!;
        var friend = (KelpEngine.Frond.UIHttpImage)form.GetCacheComponent(1)!;
        var notice = (KelpEngine.Frond.UIHttpImage)form.GetCacheComponent(2)!;
        var share = (KelpEngine.QR.UIQRImage)form.GetCacheComponent(3)!;
        // The image with the bad address is waited for too: Loaded means the attempt has ended,
        // not that a picture arrived, which is why its own sprite is checked for null below.
        StepUntil(() => new[] { avatar, friend, notice }.All(w => w.HttpImageState == KelpEngine.Frond.UIHttpImageState.Loaded), "the header's pictures");

        string origin = _server!.BaseUrl.TrimEnd('/');
        Assert.Equal((128, 128), (avatar.OwnSprite!.Texture.Width, avatar.OwnSprite.Texture.Height));
        Assert.Same(avatar.OwnSprite, avatar.GetComponent<Vireo.UI.Image>()!.Sprite);
        Assert.Equal((480, 80), (notice.OwnSprite!.Texture.Width, notice.OwnSprite.Texture.Height));
        Assert.Null(friend.OwnSprite);
        Assert.Equal("webavatardefault", friend.GetComponent<Vireo.UI.Image>()!.Sprite!.Name);
        Assert.Equal(origin + "/share?from=lobby&game=hall", share.QRUrl);
        Assert.Equal(256, share.QrTexture!.Width);

        // Both pictures are on disk for the next start; the bad address gave its one line and nothing else failed.
        var cache = KelpEngine.NetAsset.NetAssetService.GetInstance();
        Assert.NotNull(cache.GetCachedNetAssetInfoByUrl(origin + "/pictures/avatar.png"));
        Assert.NotNull(cache.GetCachedNetAssetInfoByUrl(origin + "/pictures/notice.jpg"));
        // Two of three addresses: the failed download must leave no cache entry.
        Assert.Equal(2, cache.GetCachedNetAssetCnt());
        var errors = Errors;
        Assert.True(errors.Count == 1 && errors[0].StartsWith("UIHttpImage Download Image: " + origin + "/pictures/no-such-friend.png , Error: HTTP/1.1 404", StringComparison.Ordinal), string.Join("\n", errors));
    }

    [Theory]
    [InlineData("equal", true)]
    [InlineData("other", false)]
    [InlineData("missing", false)]
    public void TheUpdateFolderIsEmptiedOnceWhenTheStoredVersionIsNotTheBuilds(string stored, bool kept)
    {
        string pack = Pack(null);
        string data = _temp["data"];
        // Lies below the folder that StartHall later passes as HALL_DATA_DIR, so the hall finds it
        // as a leftover of an earlier run.
        string marker = Path.Combine(data, "Cache", "Resources", "marker.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
        File.WriteAllText(marker, "kept");
        Preferences.Open(data);
        if (stored != "missing")
        {
            // "0.0.1" only has to differ from the build's version. In the "missing" case the key
            // is never written, which must count as a mismatch too.
            Preferences.SetString(UpdateState.MainVersionKey, stored == "equal" ? VersionInfo.GetCodeVersion() : "0.0.1");
            Preferences.Save();
        }

        StartHall(pack);
        StepUntil(() => LuaStarted() == "true", "the lobby's start");

        if (!kept)
        {
            Assert.False(File.Exists(marker));
        }

        // An exact count, so emptying the folder twice in one start would fail as well.
        Assert.Equal(kept ? 0 : 1, Console.Count(e => e.Message.Contains("First Install App", StringComparison.Ordinal)));
        Assert.Equal(VersionInfo.GetCodeVersion(), Preferences.GetString(UpdateState.MainVersionKey));
    }

    [Fact]
    public void WithoutANetworkTheScreenWaitsOnceChecksEveryHundredFramesAndStartsOneSession()
    {
        string pack = Pack(null);
        string root = _temp["system"];
        Directory.CreateDirectory(Path.Combine(root, "proc", "net"));
        // The route table has its heading line and no routes, so the device plugin, redirected to
        // this root, finds no network.
        File.WriteAllText(Path.Combine(root, "proc", "net", "route"), "Iface\tDestination\tGateway\tFlags\tRefCnt\tUse\tMetric\tMask\n");
        DevicePlugin.SystemRoot = root;
        StartHall(pack, reachable: false);
        StepUntil(() => _tips.Texts.Count > 0, "the waiting text");
        // Counted after the waiting text has appeared, so the difference below covers only the 350
        // frames that follow.
        int checks = CountChecks();
        Step(350);

        // One text in spite of several failed checks: a repeated check must not send the waiting
        // text again.
        Assert.Equal([UpdateTips.WaitingForNetwork], _tips.Texts);
        Assert.Equal(0f, _tips.Progress[0]);
        // At one check every 100 frames, 350 frames hold three or four, depending on how far the
        // current hundred had run when counting began.
        Assert.InRange(CountChecks() - checks, 3, 4);
        Assert.Empty(_server!.Requests);

        // Coming back from the background looks again at once.
        Reachability.ServiceAddress = _server.BaseUrl;
        // No frame is stepped between the resume and the log assertion, so the check has to happen
        // inside the resume call and not at the next hundredth frame.
        Boot.OnApplicationPause(true);
        Boot.OnApplicationPause(false);
        Assert.Equal(1, Console.Count(e => e.Message == "[UpdateState]Net OK"));
        StepUntil(() => LuaStarted() == "true", "the lobby's start");
        // A single download of the archive shows that the resume and the periodic check did not
        // each start a session.
        Assert.Equal(1, _server.Requests.Count(r => r.Path.EndsWith("/LobbyZip.bytes", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFileAlways404IsRetriedFromAnEmptiedFolderWithWaitsDoublingUpToAMinuteUntilItIsServed()
    {
        string pack = Pack(null);
        string missing = "/" + Served + BuildSettings.LobbyFileListName;
        StartHall(pack, fault: (missing, new Fault { Status = 404 }));

        // The wait runs from a session's failure report to the next session's first report, in engine seconds.
        var failed = new List<double>();
        var starts = new List<double>();
        // Index of the first text not yet looked at. The recorder only appends, so each text is
        // timed once, in the frame after which it is first seen.
        int seen = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Nine starts enclose the eight waits that are compared below.
        while (starts.Count < 9)
        {
            // A limit in real time. The waits add up to 183 engine seconds, more than this limit,
            // and fit only because waiting frames advance 0.1 s without sleeping.
            Assert.True(watch.Elapsed.TotalSeconds < 150, "nine sessions in time: " + string.Join(", ", starts));
            for (; seen < _tips.Texts.Count; seen++)
            {
                if (_tips.Texts[seen] == "开始游戏资源检查!")
                {
                    starts.Add(Vireo.Core.Time.TimeSinceStart);
                }
                else if (_tips.Texts[seen] == UpdateTips.Retrying)
                {
                    failed.Add(Vireo.Core.Time.TimeSinceStart);
                }
            }

            // While a session runs, frames of real pace let its traffic finish; between sessions the
            // clock may run fast.
            bool waiting = _tips.Texts.Count > 0 && _tips.Texts[^1] == UpdateTips.Retrying;
            Step(1, waiting ? 0.1f : 0.025f);
            Thread.Sleep(waiting ? 0 : 1);
        }

        // The wait doubles from 1 to 32; the next step would be 64 and is held at 60, and the
        // second 60 shows that it stays there.
        double[] expected = [1, 2, 4, 8, 16, 32, 60, 60];
        for (int i = 0; i < expected.Length; i++)
        {
            // Times are read only between frames, so a wait can look longer than it was; 0.3 s
            // allows three waiting frames of 0.1 s.
            Assert.InRange(starts[i + 1] - failed[i], expected[i] - 0.05, expected[i] + 0.3);
        }

        Assert.Contains(UpdateTips.Retrying, _tips.Texts);

        _server!.ClearFaults();
        // The ninth session may already have met the 404, in which case another wait of a minute
        // passes before a session succeeds, hence the larger limit.
        StepUntil(() => StateService.GetInstance().CurrentState == LuaVmState.StateName, "the Lua state", 120);
        StepUntil(() => LuaStarted() == "true", "the lobby's start");
    }

    [Theory]
    [MemberData(nameof(LuaFaults))]
    public void ALobbyThatCannotStartShowsTheFailureTextAtProgressZeroWithTheFaultsErrorLines(string fault, string script)
    {
        string pack = Pack(fault == "no lobby archive" ? null : script, dropLobby: fault == "no lobby archive");
        StartHall(pack);
        StepUntil(() => _tips.Texts.Count > 0 && _tips.Texts[^1] == UpdateTips.LoadFailed, "the failure text");
        // A few more frames, so that a later text replacing the failure text would show in the
        // assertions below.
        Step(5);

        Assert.Equal(UpdateState.UIStateName, UIStateService.GetInstance().CurrentStateName);
        Assert.Equal(0f, _tips.Progress[^1]);
        var form = UpdateMediator().UpdateForm;
        Assert.NotNull(form);
        Assert.Equal(UpdateTips.LoadFailed, form.TipText!.Content);
        Assert.Equal(0f, form.ProgressSlider!.Value);
        // The layer that failed names the fault (the resource service, the script loader, the Lua service).
        Assert.NotEmpty(Errors);
    }

    // Asks, once the lobby has started, for a template of a bundle the lobby can do without,
    // and keeps the result its completion hook hears.
    private const string AsksForHostile = """
        local baseInit = InitFramework
        function InitFramework(init)
          baseInit(init)
          if init then
            local formCompleted = AssetService.OnCsLoadAssetCompleted
            AssetService.OnCsLoadAssetCompleted = function(name, result, resource)
              if name == "UI/Hostile" then
                Lobby.HostileResult = result
                return
              end
              formCompleted(name, result, resource)
            end
          end
        end

        local baseStart = StartGame
        function StartGame(entry)
          baseStart(entry)
          Host.KelpEngine.Lua.LuaInteraction.LoadAsynAsset(1, 0, "UI/Hostile", 2)
        end
        """;

    /// <summary>
    /// The label appears only in the wait's message; the second value becomes the prefab file and
    /// the third is a fragment of the expected error. In the last row object 2 has parent 1, object
    /// 3 has parent 2 and so on to 100,000, one unbroken chain.
    /// </summary>
    public static TheoryData<string, string, string> HostileTemplates => new()
    {
        { "an id that is a text", """[{"id": "1", "name": "Hostile"}]""", "no whole-number \"id\"" },
        { "a lone surrogate as a name", """[{"id": 1, "name": "\ud800", "components": [{"type": "RectTransform"}]}]""", "cannot be read" },
        { "a chain of 100,000 nested objects", "[{\"id\": 1}" + string.Concat(Enumerable.Range(2, 99_999).Select(i => ",{\"id\": " + i + ", \"parent\": " + (i - 1) + "}")) + "]", "a template may nest at most " },
    };

    [Theory]
    [MemberData(nameof(HostileTemplates))]
    public void TheLobbyOpensItsFormWhenABundleItCanDoWithoutIsHostileAndLuaHearsThatLoadFail(string label, string template, string problem)
    {
        // The callback runs after the sample content is copied and before HallPack starts, so the
        // hostile bundle is packed and listed like the others.
        string pack = Pack(AsksForHostile, extra: content =>
        {
            File.WriteAllText(Path.Combine(content, "hostile_ui.ab", "bundle.json"), """{"life": "Cache"}""");
            File.WriteAllText(Path.Combine(content, "hostile_ui.ab", "UI", "Hostile.prefab"), template);
        });
        StartHall(pack);
        StepUntil(() => LuaStarted() == "true", "the lobby's start (" + label + ")");
        // The form and the hostile load may finish in either order, so both are awaited.
        // HostileResult stays nil until the hook in AsksForHostile hears of the load.
        StepUntil(() => Eval("return tostring(Lobby.FormOpened)") == "true" && Eval("return tostring(Lobby.HostileResult)") != "nil", "the form and the hostile load's end");

        Assert.Equal(KelpEngine.Asset.AssetLoadResult.ResourceFail.ToString(System.Globalization.CultureInfo.InvariantCulture), Eval("return tostring(Lobby.HostileResult)"));
        Assert.Equal("UILobby", UIStateService.GetInstance().CurrentStateName);
        Assert.Equal("资源版本 " + VersionInfo.GetResVersion(), Eval("return Lobby.Form.FormCom:GetCacheComponent(0).Content"));
        var errors = Errors;
        Assert.True(errors.Exists(e => e.StartsWith("Bundle.LoadAssetAsync : hostile_ui.ab: hostile_ui.ab:Assets/Resources/UI/Hostile.prefab: ", StringComparison.Ordinal) && e.Contains(problem, StringComparison.Ordinal)), string.Join("\n", errors));
        Assert.Contains("Loader.AsynchronousLoad_InstantiateResource : load failed - UI/Hostile", errors);
        // This server serves no pictures, so the header's web pictures fail on their own; nothing else may.
        Assert.All(errors.Where(e => !e.StartsWith("UIHttpImage Download Image: ", StringComparison.Ordinal)), e => Assert.Contains("ostile", e, StringComparison.Ordinal));
    }

    [Fact]
    public void AServedConfigurationWhoseBundlesDependOnEachOtherIsRefusedAndTheScreenSaysTheLobbyCannotLoad()
    {
        // The packer refuses such a loop, so the served configuration is written again here with
        // one added, and its listed size and digest follow it.
        string pack = Pack(null);
        string served = Path.Combine(pack, Served);
        string configFile = Path.Combine(served, global::HallPack.PackConfigWriter.FileName);
        var config = new ResPackConfig(File.ReadAllBytes(configFile), false);
        // The sample must already have preload depend on common, since the rewrite below adds only
        // the opposite direction to close the loop.
        Assert.Contains(config.PackInfo, p => p.Path == "bundles/preload.ab" && ((BundlePackInfo)p).DependencyNames == "bundles/common.ab");
        // Copies each record as it was read and changes only the dependency of common.ab. Packs
        // that are not bundles get zero flags, zero life and no dependencies.
        var records = config.PackInfo.Select(p => new global::HallPack.PackRecord(
            p.GetPackType(),
            p.Path,
            [.. p.Resources.Select(r => new global::HallPack.PackResource(r.Path, r.Ext))],
            (p as BundlePackInfo)?.Flags ?? 0,
            (short)((p as BundlePackInfo)?.Life ?? 0),
            p.Path == "bundles/common.ab" ? "bundles/preload.ab" : (p as BundlePackInfo)?.DependencyNames)).ToList();
        byte[] looped = global::HallPack.PackConfigWriter.Write(records);
        File.WriteAllBytes(configFile, looped);
        string listFile = Path.Combine(served, BuildSettings.LobbyFileListName);
        var list = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(listFile))!;
        var entry = list["FileList"]!.AsArray().Single(f => (string?)f!["FileName"] == global::HallPack.PackConfigWriter.FileName)!;
        entry["MD5Num"] = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(looped));
        entry["FileSize"] = looped.Length;
        File.WriteAllText(listFile, list.ToJsonString());

        StartHall(pack);
        StepUntil(() => _tips.Texts.Count > 0 && _tips.Texts[^1] == UpdateTips.LoadFailed, "the failure text");
        Step(5);

        Assert.Equal(UpdateState.UIStateName, UIStateService.GetInstance().CurrentStateName);
        // The altered file arrived byte for byte, so the refusal comes from reading the
        // configuration and not from a failed download.
        Assert.Equal(looped, File.ReadAllBytes(Path.Combine(FileUtil.GetIFSExtractPath(), global::HallPack.PackConfigWriter.FileName)));
        // The loop may be reported from either of its two bundles, so the expected text stops
        // before the name.
        Assert.Contains(Errors, e => e.Contains("ResPackConfig.Read : refused the configuration: the bundle \"bundles/", StringComparison.Ordinal) && e.Contains("depends on itself", StringComparison.Ordinal));
        // Holds whether no configuration was kept at all or one without this bundle.
        Assert.Null(ResService.GetInstance().PackConfig?.GetPackInfo("bundles/preload.ab"));
    }

    /// <summary>
    /// The singletons go first, while the server and folders they use still exist. Preferences are
    /// closed before the temporary folder that holds their files is deleted, and the server is null
    /// if a test failed before StartHall.
    /// </summary>
    public override void Dispose()
    {
        SingletonManager.Clear();
        base.Dispose();
        _server?.Dispose();
        Preferences.Close();
        _saved.Restore();
        _temp.Dispose();
    }

    /// <summary>
    /// LobbyZip.bytes is removed from the expected list only, so the archive must also be gone from
    /// the extract folder once unpacked. Ordinal sorting makes the two lists comparable whatever
    /// order the file system returns.
    /// </summary>
    private static void AssertSameFiles(string expectedRoot, string actualRoot)
    {
        static string[] List(string root) => [.. Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal)];
        var expected = List(expectedRoot).Where(f => f != "LobbyZip.bytes").ToArray();
        Assert.Equal(expected, List(actualRoot));
        foreach (string file in expected)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(expectedRoot, file)), File.ReadAllBytes(Path.Combine(actualRoot, file)));
        }
    }

    /// <summary>
    /// Searches the registered modules by type, so the result does not depend on their order; valid
    /// only once the hall has registered its update module.
    /// </summary>
    private static UIUpdateMediator UpdateMediator()
    {
        var modules = ModuleService.GetInstance();
        for (int i = 0; i < modules.ModuleCount; i++)
        {
            if (modules.GetModule(i) is UpdateModule module)
            {
                return (UIUpdateMediator)module.GetMediator(0)!;
            }
        }

        throw new InvalidOperationException("no update module");
    }

    /// <summary>
    /// Matches the whole message, so the log line's wording is part of what the network test relies
    /// on.
    /// </summary>
    private int CountChecks() => Console.Count(e => e.Message == "[UpdateState]Net Not Ok");

    /// <summary>The sample lobby packed by HallPack, its lobby's main module added to or its lobby scripts dropped, with what <paramref name="extra"/> writes into the content (a "hostile_ui.ab/UI" folder is there for it).</summary>
    private string Pack(string? lobbyMain, bool dropLobby = false, Action<string>? extra = null)
    {
        string content = _temp["content"];
        CopyTree(Path.Combine(ToolProcess.RepositoryRoot(), "content", "lobby"), content);
        if (extra != null)
        {
            Directory.CreateDirectory(Path.Combine(content, "hostile_ui.ab", "UI"));
            extra(content);
        }

        string main = Path.Combine(content, "Lua", "Lobby_Lua", "Lobby", "Main.lua");
        // Dropping the scripts wins over adding to them, as there is then no Main.lua to append
        // to.
        if (dropLobby)
        {
            Directory.Delete(Path.Combine(content, "Lua", "Lobby_Lua"), true);
        }
        else if (lobbyMain != null)
        {
            // Appended at the end so that it runs after the module's own definitions and can
            // replace or wrap them, as "GameUpdate = nil" and the InitFramework wrapper do.
            File.AppendAllText(main, "\n" + lobbyMain + "\n");
        }

        string pack = _temp["pack"];
        var packed = ToolProcess.Run(ToolProcess.Tool("HallPack", "--input", content, "--output", Path.Combine(pack, Served)));
        // A failed packing stops the test here with the tool's own error output, not later as a
        // hall that will not start.
        Assert.True(packed.ExitCode == 0, packed.Errors);
        return pack;
    }

    /// <summary>
    /// File.Copy without overwrite throws when the target exists, so Pack can be called only once
    /// per test.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The server comes first because its address and certificate go into the settings, and faults
    /// are set before the first frame can request anything. The settings must be complete before
    /// BootBridge is added.
    /// </summary>
    private void StartHall(string pack, bool reachable = true, (string Path, Fault Fault)? fault = null)
    {
        _server = TestHttpsServer.Start(pack);
        if (fault is { } f)
        {
            _server.SetFault(f.Path, f.Fault);
        }

        Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, _server.BaseUrl);
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _temp["data"]);
        // Paths and version may be cached from before the data folder changed, so both are reset
        // after the variables are set.
        FileUtil.ResetCachedPaths();
        VersionInfo.UnInitialize();
        WebSettings.TrustedRootFile = _server.CaPemPath;
        Reachability.ServiceAddress = reachable ? _server.BaseUrl : null;
        Environment.SetEnvironmentVariable(BuildSettings.LogLevelVariable, "Debug");
        Vireo.Raylib.RaylibMedia.Install();
        new SceneObject("BootBridge").AddComponent<BootBridge>();
        Step();
        // Added after the first frame, so texts sent during that frame are not recorded. The
        // handler is given by name: renaming OnTip means changing this string.
        EventService.GetInstance().AddEventHandler((uint)EventId.UpdateStateChange, _tips, "OnTip");
    }

    /// <summary>
    /// Null while there is no Lua environment, which Eval could not handle; afterwards the text
    /// "true", "false" or "nil". It can therefore be polled from the first frame.
    /// </summary>
    private string? LuaStarted() =>
        LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() is { } ? Eval("return tostring(Lobby ~= nil and Lobby.Started)") : null;

    /// <summary>
    /// Runs the code as a chunk with no arguments and one result, then pops that result so repeated
    /// polling does not grow the Lua stack. A boolean or nil result reads as null, which is why
    /// callers wrap such values in tostring.
    /// </summary>
    private static string? Eval(string code)
    {
        var state = LuaService.GetInstance().GetLuaEnv()!.State;
        Assert.Equal(LuaStatus.OK, state.LoadString(code, "=test"));
        Assert.Equal(LuaStatus.OK, state.PCall(0, 1, 0));
        string? result = state.ToString(-1, false);
        state.Pop(1);
        return result;
    }

    /// <summary>What the update state told the update screen, in order.</summary>
    private sealed class TipRecorder
    {
        /// <summary>
        /// Texts and Progress grow together, one entry per event, so the same index in both
        /// describes the same report.
        /// </summary>
        public List<string> Texts { get; } = [];

        public List<float> Progress { get; } = [];

        /// <summary>
        /// Called by the event service through its name, so it has no direct caller here.
        /// </summary>
        private void OnTip(EventArg? arg)
        {
            var change = (EventDeclare.UpdateStateChangeEventArg)arg!;
            Texts.Add(change.StateInfo);
            Progress.Add(change.Progress);
        }
    }
}
