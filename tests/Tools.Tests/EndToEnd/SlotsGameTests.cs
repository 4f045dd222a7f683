/*
 * Plays the slot machine of a headless hall from start to exit, driving it through Lua expressions
 * and reading the reels as scene components. Two rounds with given targets, one losing and one
 * winning, are followed by a round that Lua draws itself, and then the Back button is invoked.
 * Each wait must finish before the next Lua call, because a spin is refused while another is
 * running.
 */
using KelpEngine;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Support;
using KeraLua;
using Tarn.SlotScroll;
using TestPeers;
using Tools.Tests.Support;
using Vireo.Core;
using Vireo.Device;
using Vireo.Scene;
using Vireo.SceneManagement;
using Vireo.Storage;
using Vireo.Web;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The sample hall packed and served over HTTPS, started headless: the lobby's Slots entry opens
/// the slot machine, Lua spins the three reels to the cells it drew, and Back returns to the lobby.
/// </summary>
public sealed class SlotsGameTests : LobbyHallTest
{
    [Fact]
    public void TheReelsStopOnTheDrawnCellsOneAfterAnotherAndTheRoundIsJudgedWhenAllHaveRolled()
    {
        StartHall();
        StepUntil(() => LuaReady() && Eval("return tostring(Lobby.Games.EntryOpened)") == "true", "the lobby's entry form");
        Assert.Equal("true", Eval("return tostring(Lobby.EnterGame('Slots'))"));
        StepUntil(() => Eval("return tostring(Lobby.Games.Entered ~= nil)") == "true", "the slot machine");
        Assert.NotNull(SceneManager.GetSceneByName("Slots"));
        var reels = Enumerable.Range(0, 3).Select(i => Find<SlotScroll>("Reel" + i)!).ToArray();
        Assert.All(reels, r => Assert.Equal(10, r.Grids.Count));

        // Targets 7, 2, 7 differ and must lose; 4, 4, 4 match and must win.
        foreach (var (targets, won) in new[] { (new[] { 7, 2, 7 }, false), (new[] { 4, 4, 4 }, true) })
        {
            var ends = new List<int>();
            // The tripled braces leave one literal pair around the joined numbers, so Lua receives
            // Spin({7, 2, 7}).
            Assert.Equal("true", Eval($"return tostring(Lobby.SlotsGame.Spin({{{string.Join(", ", targets)}}}))"));
            // A second spin during the round must be refused; it also must not count as a round,
            // which the total of 3 at the end confirms.
            Assert.Equal("false", Eval("return tostring(Lobby.SlotsGame.Spin())"));
            StepUntil(
                () =>
                {
                    // The wait's condition also records the order in which reels come to rest. The
                    // reels are looked at before Spinning is read, so one that stops just as the
                    // round ends is still recorded.
                    for (int i = 0; i < 3; i++)
                    {
                        if (reels[i].Step == SlotScroll.MoveStep.None && !ends.Contains(i))
                        {
                            ends.Add(i);
                        }
                    }

                    return Eval("return tostring(Lobby.SlotsGame.Spinning)") == "false";
                },
                "the reels to stop");

            // The reels start together and stop left to right; each shows its target in the middle row.
            Assert.Equal([0, 1, 2], ends);
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(targets[i], reels[i].CurIndex);
                var middle = reels[i].Grids[targets[i]];
                Assert.InRange(middle.Transform.LocalPosition.Y, -3, 0);
                Assert.Equal(targets[i].ToString(System.Globalization.CultureInfo.InvariantCulture), ((Vireo.UI.Text)middle.GetPrefabLink()!.GetCacheComponent(1)!).Content);
                // The cell before the target, wrapping round the ten, sits 100 units above it,
                // compared to two decimals. For target 7 that is (7 + 9) % 10 = 6; for target 0 it
                // would be 9.
                Assert.Equal(100, reels[i].Grids[(targets[i] + 9) % 10].Transform.LocalPosition.Y - middle.Transform.LocalPosition.Y, 2);
            }

            Assert.Equal(won ? "true" : "false", Eval("return tostring(Lobby.SlotsGame.Won)"));
            string result = Eval("return Lobby.SlotsGame.Form:GetCacheComponent(2).Content")!;
            Assert.StartsWith(won ? "中奖!" : "没中", result, StringComparison.Ordinal);
        }

        // A drawn round ends too.
        Assert.Equal("true", Eval("return tostring(Lobby.SlotsGame.Spin())"));
        StepUntil(() => Eval("return tostring(Lobby.SlotsGame.Spinning)") == "false", "a drawn round");
        // Two rounds with given targets and one drawn.
        Assert.Equal("3", Eval("return tostring(Lobby.SlotsGame.Rounds)"));

        Eval("Lobby.Games.Entered.FormAsset.FormCom:GetCacheComponent(0).onClick:Invoke(); return ''");
        StepUntil(() => SceneManager.GetSceneByName("Slots") == null, "the slot machine's scene to go");
        Assert.Equal("false", Eval("return tostring(Lobby.Form.FormCom:IsHided())"));
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    private void StartHall() => StartHall(debugLog: false, pastTheGuide: false);
}
