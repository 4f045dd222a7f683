/*
 * Starts the packed sample lobby headless and drives its left column with screen taps, then checks
 * the outcome through Lua state, the draw list, the audio channels and the settings file. A test
 * first brings the hall up and steps frames until the lobby's scripts report their forms, because
 * loading runs over several frames and an earlier tap would meet nothing. Tap positions are fixed
 * pixels, while results are read back as text through Eval. The guide catches touches outside its
 * target, so tests that use the settings panel on a first start close it before tapping.
 * LobbyHallTest supplies the engine, server and data folder shared by a test's steps.
 */
using System.Numerics;

using KelpEngine;
using KelpEngine.Audio;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using KeraLua;

using TestPeers;

using Tools.Tests.Support;

using Vireo.Core;
using Vireo.Device;
using Vireo.Drawing;
using Vireo.Scene;
using Vireo.Storage;
using Vireo.Web;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The sample lobby's left column, headless, on the hall started against the HTTPS test server:
/// the first-start guide, the tabs filtering the game rows, the room drop-down, the notice's
/// emoji and the settings panel's switches driving the audio channels. The screen is the
/// forms' reference size, so a form unit is a pixel (y upwards).
/// </summary>
public sealed class LobbyChoicesTests : LobbyHallTest
{
    // Tab i's centre; the first game row's centre; the settings button's; the settings panel's.
    private static readonly Vector2 FirstRow = new(165, 408);
    /// <summary>
    /// These points are pixels with y growing upwards, so they hold only while the screen matches
    /// the forms' reference size; moving a control in the lobby's content means changing them here.
    /// </summary>
    private static readonly Vector2 SettingsButton = new(85, 28);
    private static readonly Vector2 MusicToggle = new(520, 370);
    private static readonly Vector2 SoundToggle = new(690, 370);
    private static readonly Vector2 CloseButton = new(640, 278);

    [Fact]
    public void TheGuideLetsOnlyItsButtonThroughThenTheTabsFilterTheGameRows()
    {
        StartLobby();
        Assert.Equal("Claw,Slots,Wheel,Shooting", ShownRows());
        // The captions are read from the tab bar component itself, and their order gives the
        // indices used below: 0 shows every game, 2 the slots, 4 the shooting.
        var bar = SceneObject.Find("Tabs")!.GetComponent<KelpEngine.Frond.UITabBar>()!;
        Assert.Equal("全部|娃娃机|老虎机|转盘|射击", string.Join('|', bar.Tabs.Select(t => t.text)));

        // After the guide's first half second only the spotlit first row takes a touch.
        Step(25);
        // This tap must be swallowed: the tab stays 0 and the guide's touch counter goes to 1.
        Tap(Tab(4), settle: 3);
        Assert.Equal("0", Eval("return tostring(Lobby.Choices.Tab)"));
        Assert.Equal("1", Eval("return tostring(Lobby.Choices.GuideTouches)"));
        Tap(FirstRow, settle: 3);
        Assert.Equal("Claw", Eval("return table.concat(Lobby.Choices.Entered, ',')"));
        Assert.Equal("false", Eval("return tostring(Lobby.Choices.GuideOpen)"));
        // The same key is what LobbyHall.Start writes as 1 to begin past the guide, so it has to
        // be stored for a later start to skip the guide.
        Assert.Equal(1, Preferences.GetInt("LOBBY_GUIDE_DONE"));
        // The spotlit row is the claw machine: it opens, and Back brings the lobby back.
        StepUntil(() => Eval("return tostring(Lobby.Games.Entered ~= nil and Lobby.Games.Entered.Name)") == "Claw", "the claw machine");
        Eval("Lobby.Games.Leave() return ''");
        // Leaving takes frames to unload the scene, and the tab taps below need the lobby back in
        // front.
        StepUntil(() => Vireo.SceneManagement.SceneManager.GetSceneByName("Claw") == null, "the claw machine's scene to go");
        Step(10);

        // The same tap the guide swallowed now goes through, which shows that the guide was what
        // held it back.
        Tap(Tab(4), settle: 3);
        Assert.Equal("4", Eval("return tostring(Lobby.Choices.Tab)"));
        Assert.Equal("Shooting", ShownRows());
        Tap(Tab(2), settle: 3);
        Assert.Equal("Slots", ShownRows());
        Tap(Tab(0), settle: 3);
        Assert.Equal("Claw,Slots,Wheel,Shooting", ShownRows());
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    [Fact]
    public void TheNoticeDrawsItsEmojiAndTheRoomsOfferTheirOptions()
    {
        StartLobby();
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
        Assert.Equal("新手场", Eval("return Lobby.Choices.Rooms:GetSelectedCaptionText()"));
        Assert.Equal("0", Eval("return tostring(Lobby.Choices.Room)"));
        // The index counts the emoji known to the text component, not those used in the notice,
        // which draws three pictures.
        Assert.Equal(6, UIEmojiText.EmojiIndex!.Count);

        var sheet = Eval("return Lobby.Choices.Notice.EmojiSheet.Name");
        int pictures = 0;
        // Each emoji is a quad textured with the notice's sheet, so counting those quads in the
        // last drawn frame shows what reached the screen, not just what the text was parsed into.
        for (int i = 0; i < Backend.LastFrame.Count; i++)
        {
            if (Backend.LastFrame[i].Kind == DrawKind.Quad && Backend.LastFrame[i].Texture?.Name == sheet)
            {
                pictures++;
            }
        }

        Assert.Equal(3, pictures);
        // Lua writes the number with a point, so it is parsed with the invariant culture to work
        // on machines that use a decimal comma.
        Assert.True(float.Parse(Eval("return tostring(Lobby.Choices.Notice.PreferredWidth)")!, System.Globalization.CultureInfo.InvariantCulture) > 100);
    }

    [Fact]
    public void TheSettingsSwitchesTurnTheMusicAndTheSoundsOffAndOn()
    {
        StartLobby();
        // The settings button is not the guide's target, so with the guide open its tap would be
        // caught.
        Eval("Lobby.Choices.CloseGuide() return ''");
        Step(20);
        var audio = AudioService.GetInstance();
        Tap(SettingsButton, settle: 3);
        StepUntil(() => Eval("return tostring(Lobby.Choices.Toggles ~= nil)") == "true", "the settings panel");
        Step(5);
        // Index 0 is the music switch and index 1 the sound switch; both start on.
        Assert.Equal("true true", Eval("return tostring(Lobby.Choices.Toggles.Toggles[0].IsOn) .. ' ' .. tostring(Lobby.Choices.Toggles.Toggles[1].IsOn)"));

        Tap(MusicToggle, settle: 3);
        Assert.Equal(0f, audio.GetVolumeByChannel((uint)AudioChannelType.MUSIC));
        // The effects channel must still be at full volume, since the music switch may touch only
        // its own channel.
        Assert.Equal(1f, audio.GetVolumeByChannel((uint)AudioChannelType.EF));
        Tap(SoundToggle, settle: 3);
        // One sound switch drives two channels, the effects and the interface sounds, so both are
        // checked.
        Assert.Equal(0f, audio.GetVolumeByChannel((uint)AudioChannelType.EF));
        Assert.Equal(0f, audio.GetVolumeByChannel((uint)AudioChannelType.UI));
        Tap(MusicToggle, settle: 3);
        Assert.Equal(1f, audio.GetVolumeByChannel((uint)AudioChannelType.MUSIC));

        Tap(CloseButton, settle: 3);
        // Closing must also drop the form's entry from the lobby's table, not just hide the panel.
        Assert.Equal("false", Eval("return tostring(Lobby.Choices.Forms['UI/Choices/UIChoicesSettings'] ~= nil)"));
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    // Taps on the panel's switches from a first start ("m" music, "s" sound), and the switches then.
    public static TheoryData<string, bool, bool> KeptSwitches => new()
    {
        { "m", false, true },
        { "s", true, false },
        { "ms", false, false },
        { "mm", true, true },
    };

    /// <summary>
    /// Flips the switches, checks the file, restarts on the same data folder and checks again. With
    /// "ms" both end off and the record reads False|False; with "mm" the second tap undoes the
    /// first, yet a record must still exist and read True|True.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptSwitches))]
    public void TheSettingsSwitchesAreKeptAcrossARestartInARecordPythonReadsAsJson(string taps, bool music, bool sound)
    {
        StartLobby();
        Eval("Lobby.Choices.CloseGuide() return ''");
        Step(20);
        OpenSettings();
        foreach (char tap in taps)
        {
            Tap(tap == 'm' ? MusicToggle : SoundToggle, settle: 3);
        }

        string record = FileUtil.GetCachePath("LobbySettings.json");
        // Python prints JSON booleans capitalised, so music off and sound on gives "False|True".
        string expected = (music ? "True" : "False") + "|" + (sound ? "True" : "False");
        Assert.Equal(expected, ReadRecord(record));
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));

        // The quit reports the forms still open as it tears the services down; only the new start is looked at.
        RestartHall();
        // Taken once the restart has returned, this count lets the last check skip the lines
        // reported up to then.
        int quitLines = Errors.Count;
        // Waits for the column's form instead of an open guide as StartLobby does, and the banner
        // must have loaded because its overlay would take the tap on the settings button.
        StepUntil(
            () => LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() != null
                && Eval("return tostring(Lobby ~= nil and Lobby.Choices ~= nil and Lobby.Choices.Forms['UI/Choices/UIChoices'] ~= nil)") == "true"
                && BannerLoaded(),
            "the lobby's column and banner after the restart");
        Step(5);

        // The kept switches count from the lobby's start, before the panel is opened again.
        var audio = AudioService.GetInstance();
        Assert.Equal(music ? 1f : 0f, audio.GetVolumeByChannel((uint)AudioChannelType.MUSIC));
        Assert.Equal(sound ? 1f : 0f, audio.GetVolumeByChannel((uint)AudioChannelType.EF));
        Assert.Equal(sound ? 1f : 0f, audio.GetVolumeByChannel((uint)AudioChannelType.UI));

        OpenSettings();
        Assert.Equal(
            (music ? "true" : "false") + " " + (sound ? "true" : "false"),
            Eval("return tostring(Lobby.Choices.Toggles.Toggles[0].IsOn) .. ' ' .. tostring(Lobby.Choices.Toggles.Toggles[1].IsOn)"));

        // A change after the restart is kept too, over the record of the first start.
        Tap(MusicToggle, settle: 3);
        // Only the music half flips: a start kept as False|True must now read True|True, so saving
        // one switch must not lose the other.
        Assert.Equal((music ? "False" : "True") + "|" + (sound ? "True" : "False"), ReadRecord(record));
        Assert.Equal(music ? 0f : 1f, audio.GetVolumeByChannel((uint)AudioChannelType.MUSIC));
        var unexpected = LobbyPictures.Unexpected([.. Errors.Skip(quitLines)]);
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
    }

    // A record found at the start (not one this lobby wrote), the switches it gives, and the warning then.
    public static TheoryData<string, bool, bool, string?> FoundRecords => new()
    {
        { "{\"music\": false, \"sound\": false}", false, false, null },
        { "{ \"sound\" :false , \"music\":true }", true, false, null },
        { "{\"music\":false}", false, true, "sound" },
        { "{\"music\":0,\"sound\":\"off\"}", true, true, "music, sound" },
        { "not a record", true, true, "music, sound" },
    };

    /// <summary>
    /// A switch counts as present only when its value is a JSON boolean: 0 and "off" are reported
    /// like missing keys and left on, and text that is not JSON lacks both. The second record has
    /// odd spacing and reversed keys, so neither layout nor order may matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(FoundRecords))]
    public void ARecordFoundAtTheStartSetsTheSwitchesAndWhatItLacksStaysOn(string record, bool music, bool sound, string? missing)
    {
        // The hall starts first because that points the cache path at this test's data folder. It
        // steps just one frame, and the record must be on disk before the lobby's scripts read it.
        StartHall(debugLog: true, pastTheGuide: true);
        Directory.CreateDirectory(FileUtil.GetCachePath());
        File.WriteAllText(FileUtil.GetCachePath("LobbySettings.json"), record);
        // No banner check is needed here, since this test taps nothing.
        StepUntil(
            () => LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() != null
                && Eval("return tostring(Lobby ~= nil and Lobby.Choices ~= nil and Lobby.Choices.Forms['UI/Choices/UIChoices'] ~= nil)") == "true",
            "the lobby's column");

        var audio = AudioService.GetInstance();
        Assert.Equal((music ? 1f : 0f, sound ? 1f : 0f), (audio.GetVolumeByChannel((uint)AudioChannelType.MUSIC), audio.GetVolumeByChannel((uint)AudioChannelType.EF)));
        var warnings = Console.Where(c => c.Message.Contains("LobbySettings.json holds no switch", StringComparison.Ordinal)).Select(c => c.Message).ToList();
        if (missing == null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Comparing the whole list demands exactly one warning, with both names joined in it
            // when both switches are lacking.
            Assert.Equal(["[Lua]Lobby.Choices : the record LobbySettings.json holds no switch " + missing + "; left on"], warnings);
        }

        // The record stays as it was until a switch changes.
        Assert.Equal(record, File.ReadAllText(FileUtil.GetCachePath("LobbySettings.json")));
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    /// <summary>
    /// A separate JSON reader proves the file is valid JSON and holds real booleans: a stored 1
    /// would print as 1, not True. The empty end keeps a line break out of the compared text.
    /// </summary>
    private static string ReadRecord(string path) =>
        Python.Run("import sys, json\nd = json.load(open(sys.argv[1], encoding='utf-8'))\nprint(d['music'], d['sound'], sep='|', end='')", path);

    /// <summary>
    /// Needs the guide closed and the banner loaded, or the tap never reaches the button. The
    /// toggles appear in Lua once the panel is ready.
    /// </summary>
    private void OpenSettings()
    {
        Tap(SettingsButton, settle: 3);
        StepUntil(() => Eval("return tostring(Lobby.Choices.Toggles ~= nil)") == "true", "the settings panel");
        Step(5);
    }

    /// <summary>
    /// Tabs are 66 pixels apart from a first centre at x 33, so tab 2 is at 33 + 132 = 165 and tab
    /// 4 at 297.
    /// </summary>
    private static Vector2 Tab(int index) => new(33 + (66 * index), 537);

    /// <summary>
    /// The names come out in this fixed order whatever the order on screen, so the result tells
    /// which rows are shown, not how they are sorted.
    /// </summary>
    private string? ShownRows() =>
        Eval("local t = {} for _, k in ipairs({'Claw', 'Slots', 'Wheel', 'Shooting'}) do if Lobby.Choices.Shown[k] then t[#t + 1] = k end end return table.concat(t, ',')");

    // Until the column and, on a first start, its guide are open.
    private void StartLobby()
    {
        StartHall();
        // The order of the conditions matters: Eval needs a live Lua machine, and it fails the
        // test on a Lua error, so the nil checks inside the chunk let the wait go on while the
        // lobby is still loading.
        StepUntil(
            () => LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() != null
                && Eval("return tostring(Lobby ~= nil and Lobby.Choices ~= nil and Lobby.Choices.GuideOpen == true)") == "true"
                && BannerLoaded(),
            "the lobby's column, guide and banner");
        Step(5);
    }

    private void StartHall() => StartHall(debugLog: true, pastTheGuide: false);

}
