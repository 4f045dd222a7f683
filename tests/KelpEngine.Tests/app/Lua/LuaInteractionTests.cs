/*
 * Calls the host functions of LuaInteraction from Lua and checks their results, log lines and
 * effects on the services. The constructor writes resource files to an update folder, registers
 * them in a pack configuration and only then starts the Lua service. Test code runs with the Api
 * prefix, through Run when only success matters or through Eval when a value is returned.
 */
using System.Text;

using KelpEngine.Base;
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using TestPeers;

using Vireo.Core;

namespace KelpEngine.Tests.App.Lua;

/// <summary>The host functions Lua calls through "Host.KelpEngine.Lua.LuaInteraction".</summary>
public sealed class LuaInteractionTests : LuaFrameworkTest
{
    /// <summary>
    /// Declares a local, which lasts for one chunk only, so it has to be put in front of each piece
    /// of code.
    /// </summary>
    private const string Api = "local I = Host.KelpEngine.Lua.LuaInteraction\n";

    private readonly UpdateFolder _update = new();

    public LuaInteractionTests()
    {
        _update.Write("Texts/Notice.bytes", Encoding.UTF8.GetBytes("公告: welcome"));
        _update.Write("Texts/Empty.bytes", []);
        BundleService.GetInstance();
        var res = ResService.GetInstance();
        res.SetConfig(true);
        // Missing is listed in the pack but has no file, while Nowhere in the tests is not even
        // listed; the two cover different ways of failing.
        res.LoadResPackConfig(Peers.WriteResCfg(new
        {
            packs = new object[]
            {
                new { type = 1, path = "", resources = new[] { new[] { "Texts/Notice", ".bytes" }, new[] { "Texts/Empty", ".bytes" }, new[] { "Texts/Missing", ".bytes" } } },
            },
        }));
        Service = Started();
    }

    private LuaService Service { get; }

    [Theory]
    [InlineData(0, LogSeverity.Debug)]
    [InlineData(1, LogSeverity.Warning)]
    [InlineData(2, LogSeverity.Error)]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void LogWritesItsTypeWithTheLuaPrefixAndNothingForOtherTypes(int type, LogSeverity? severity)
    {
        // Types 0 to 2 map to three severities; 3 and -1 lie just outside and must write nothing,
        // without raising an error in Lua.
        Run("I.Log(" + type + ", '日志 x')");

        var lines = Console.Where(e => e.Message == "[Lua]日志 x").Select(e => e.Severity).ToList();
        Assert.Equal(severity == null ? [] : [severity.Value], lines);
    }

    /// <summary>
    /// Text that cannot be read comes back as an empty string, the same as an empty file, while
    /// missing bytes come back as nil. In "15 229" the two Chinese characters take three UTF-8
    /// bytes each and ": welcome" takes nine; 229 is the first byte.
    /// </summary>
    [Theory]
    [InlineData("return I.GetTextFromFile('Texts/Notice.bytes')", "公告: welcome")]
    [InlineData("return I.GetTextFromFile('Texts/Empty.bytes')", "")]
    [InlineData("return I.GetTextFromFile('Texts/Missing.bytes')", "")]
    [InlineData("return I.GetTextFromFile('Texts/Nowhere.bytes')", "")]
    [InlineData("return I.GetTextFromFile(nil)", "")]
    [InlineData("local b = I.GetResourceBytes('Texts/Notice.bytes') return b.Length .. ' ' .. b[0]", "15 229")]
    [InlineData("return tostring(I.GetResourceBytes('Texts/Nowhere.bytes'))", "nil")]
    [InlineData("return tostring(I.GetResourceBytes('Texts/Missing.bytes'))", "nil")]
    public void ResourceTextsAndBytesComeBackAndTheResourceIsGivenBack(string code, string expected)
    {
        Assert.Equal(expected, Eval(Service.GetLuaEnv()!, Api + code));

        ResObj? again = ResService.GetResource("Texts/Notice.bytes");
        // A count of 1 is this fetch alone. Had the script's call kept its reference, the Notice
        // rows would show 2.
        Assert.Equal(1, again!.RefCnt);
        ResService.UnloadResource(again, false);
    }

    [Fact]
    public void TheBytesLuaGetsAreItsOwnCopy()
    {
        // 65 is the letter A; if the array were shared with the resource, the text read next would
        // no longer start with its first character.
        Run("local b = I.GetResourceBytes('Texts/Notice.bytes') b[0] = 65");

        Assert.Equal("公告: welcome", Eval(Service.GetLuaEnv()!, Api + "return I.GetTextFromFile('Texts/Notice.bytes')"));
    }

    [Fact]
    public void ScriptArchivesOpenAndCloseFromLua()
    {
        Source.Resources["Games/Claw.bytes"] = Archive(("claw/Main.lua", "return 'claw main'"), ("claw/Other.lua", "return 'other'"));
        LuaMachine machine = Service.GetLuaEnv()!;

        Assert.Equal("false", Eval(machine, Api + "return tostring(I.LoadLuaZip(''))"));
        Assert.Equal("false", Eval(machine, Api + "return tostring(I.LoadLuaZip('Games/Nowhere.bytes'))"));
        Assert.Equal("true", Eval(machine, Api + "return tostring(I.LoadLuaZip('Games/Claw.bytes'))"));
        Assert.Equal("claw main", Eval(machine, "return require('claw.Main')"));
        // The name matches no opened archive, yet the archive is closed all the same.
        Run("I.UnLoadLuaZip('any name')");
        // Asks for Other because require keeps loaded modules: claw.Main would be answered from
        // its cache even with the archive closed.
        LuaException? error = machine.RunChunk("require('claw.Other')", "=test");

        Assert.Contains("LoadLuaZip Error Arg!", Errors);
        Assert.Contains("LoadLuaZip Error Res!", Errors);
        Assert.NotNull(error);
        Assert.Contains("CustomLuaLoader No Init LuaZip filePath: claw.Other", Errors);
    }

    [Fact]
    public void TheHighSpeedSwitchFromLuaTurnsThePerFrameCallOn()
    {
        // The functions are defined before StartGame is called on the service, which needs them in
        // place.
        Assert.Null(Service.GetLuaEnv()!.RunChunk("function StartGame() end function GameUpdate() Note('update') end function HighSpeedGameUpdate() Note('fast') end", "=test"));
        Service.StartGame();

        Service.LogicUpdate();
        Run("I.OpenVMHighSpeedEngine(true)");
        Service.LogicUpdate();
        Run("I.OpenVMHighSpeedEngine(false)");
        Service.LogicUpdate();

        // The first frame gives "update", the second "fast" and then "update", the third "update"
        // again: the fast call comes in addition to the normal one and before it.
        Assert.Equal(["update", "fast", "update", "update"], Notes);
    }

    public override void Dispose()
    {
        base.Dispose();
        _update.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Compares the message and not the error object, so a failing chunk shows its Lua text in the
    /// test output.
    /// </summary>
    private void Run(string code) => Assert.Null(Service.GetLuaEnv()!.RunChunk(Api + code, "=test")?.Message);
}
