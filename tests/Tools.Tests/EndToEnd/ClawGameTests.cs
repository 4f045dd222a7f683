using System.Globalization;
using System.Numerics;

using Kelp.Game;

using KelpEngine.Lua;

using Vireo.Physics;
using Vireo.Scene;
using Vireo.SceneManagement;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The sample hall packed and served over HTTPS, started headless: the lobby's list opens the claw
/// machine, the held buttons move the claw, 抓 lowers, closes, lifts and carries it back to the
/// chute, the round is judged by the chute's zone, and Back returns to the lobby.
/// </summary>
public sealed class ClawGameTests : LobbyHallTest
{
    // The carriage's height at rest and the lowest it goes (ClawGame.lua), the root hanging 0.35 under it.
    private const float TopY = 2.5f;
    private const float BottomY = 0.92f;
    private const float RootBelow = 0.35f;

    [Fact]
    public void ADropLowersTheClawClosesItRaisesItAndTheRoundIsJudgedAtTheChute()
    {
        EnterTheClawGame();
        // The cabinet's poster, fetched from the update server onto the poster's own material.
        var poster = Find<HttpTextureMesh>("Poster")!;
        StepUntil(() => poster.OwnTexture != null, "the poster's picture");
        Assert.Equal((256, 192), (poster.OwnTexture!.Width, poster.OwnTexture.Height));
        Assert.Same(poster.OwnTexture, poster.GetComponent<Vireo.Drawing.MeshRenderer>()!.Material.MainTexture);
        Assert.EndsWith("/pictures/claw-poster.png", poster.TextureUrl, StringComparison.Ordinal);
        var sync = Find<RazClawSync>("ClawSync")!;
        Assert.True(sync.Initialized && sync.Syncing);
        var carriage = Find<Rigidbody>("ClawCarriage")!;
        var home = carriage.Transform.Position;

        // Held buttons move the carriage; let go, it stands.
        foreach (var (button, axis, sign) in new[] { ("Right", 0, 1), ("Forward", 2, 1), ("Left", 0, -1), ("Backward", 2, -1) })
        {
            var before = carriage.Transform.Position;
            Eval($"Lobby.ClawGame.Held.{button} = true; return ''");
            Step(20);
            Eval($"Lobby.ClawGame.Held.{button} = false; return ''");
            Step(4);
            var moved = carriage.Transform.Position;
            Step(10);
            Assert.Equal(moved, carriage.Transform.Position);
            float along = axis == 0 ? moved.X - before.X : moved.Z - before.Z;
            float across = axis == 0 ? moved.Z - before.Z : moved.X - before.X;
            // 20 frames of 25 ms at 1.1 units a second, give or take the frames the carriage takes to answer.
            Assert.InRange(sign * along, 0.4f, 0.65f);
            Assert.InRange(across, -0.01f, 0.01f);
            Assert.InRange(moved.Y, TopY - 0.01f, TopY + 0.01f);
        }

        // Over bare floor away from the chute, so the round brings the claw back across the cabinet
        // and the fingers close on nothing.
        MoveTo(-0.6f, 0f);
        float rootStart = Num("Lobby.ClawGame.RootY()");
        Assert.InRange(rootStart, TopY - RootBelow - 0.06f, TopY - RootBelow + 0.06f);

        Assert.Equal("true", Eval("return tostring(Lobby.ClawGame.Drop())"));
        Assert.Equal("false", Eval("return tostring(Lobby.ClawGame.Drop())"));
        var states = new List<string>();
        var trace = new List<string>();
        float fingersWhileLifting = float.NaN;
        var modelRoot = SceneObject.Find("ClawModelRoot")!.Transform;
        var physicalRoot = SceneObject.Find("ClawFingerRoot")!.Transform;
        var finger = SceneObject.Find("ClawFinger0")!.Transform;
        StepUntil(
            () =>
            {
                string state = Eval("return Lobby.ClawGame.State")!;
                if (states.Count == 0 || states[^1] != state)
                {
                    states.Add(state);
                }

                trace.Add($"{state}: root at {physicalRoot.Position.Y:F3}, finger at {Signed(finger.LocalEulerAngles.X):F1}");
                if (state == "Lift" && float.IsNaN(fingersWhileLifting))
                {
                    fingersWhileLifting = Signed(finger.LocalEulerAngles.X);
                }

                // The model stands wherever the physical root is.
                Assert.Equal(physicalRoot.LocalPosition, modelRoot.LocalPosition);
                return state == "Idle";
            },
            "the round to end");

        Assert.Equal(["Lower", "Close", "Lift", "Carry", "Open", "Idle"], states);
        // The root went down with the carriage, and came back up.
        Assert.InRange(Num("Lobby.ClawGame.LowestRootY"), BottomY - RootBelow - 0.08f, BottomY - RootBelow + 0.06f);
        Assert.InRange(Num("Lobby.ClawGame.RootY()"), rootStart - 0.06f, rootStart + 0.06f);
        Assert.InRange(carriage.Transform.Position.X, home.X - 0.01f, home.X + 0.01f);
        Assert.InRange(carriage.Transform.Position.Z, home.Z - 0.01f, home.Z + 0.01f);
        // Closed on the way up: past the open angle (-25) toward the closed one (32), whatever it holds.
        Assert.True(fingersWhileLifting is > 15f and < 23f, "the fingers while lifting; the round went:\n" + string.Join("\n", trace.Where((_, i) => i % 4 == 0)));
        Assert.Equal("1", Eval("return tostring(Lobby.ClawGame.Rounds)"));
        string result = Eval("return Lobby.ClawGame.Form:GetCacheComponent(2).Content")!;
        Assert.Equal(Eval("return Lobby.ClawGame.Result"), result);
        Assert.Equal("没抓到, 再试一次", result);

        LeaveAndSeeTheLobby();
    }

    [Fact]
    public void APrizeFallingIntoTheChuteDuringARoundWinsItAndOneOutsideDoesNot()
    {
        EnterTheClawGame();
        var ball = SceneObject.Find("PrizeBall1")!;
        var box = SceneObject.Find("PrizeBox1")!;
        // Over the chute's middle (x -1.5..-0.75, z -1..-0.25), and over the floor beside it.
        foreach (var (prize, over, won) in new[] { (box, new Vector3(0.4f, 0.9f, 0.6f), false), (ball, new Vector3(-1.125f, 0.9f, -0.625f), true) })
        {
            // Over bare floor away from the chute: the claw itself brings nothing back.
            MoveTo(-0.6f, 0f);
            Assert.Equal("true", Eval("return tostring(Lobby.ClawGame.Drop())"));
            Step(2);
            var body = prize.GetComponent<Rigidbody>()!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            prize.Transform.Position = over;
            StepUntil(() => Eval("return Lobby.ClawGame.State") == "Idle", "the round to end");
            Assert.Equal(won ? "true" : "false", Eval("return tostring(Lobby.ClawGame.Won)"));
            string result = Eval("return Lobby.ClawGame.Result")!;
            Assert.Equal(won ? "抓到了! " + prize.Name : "没抓到, 再试一次", result);
        }

        Assert.Equal("2", Eval("return tostring(Lobby.ClawGame.Rounds)"));
        Assert.Equal("1", Eval("return tostring(Lobby.ClawGame.Wins)"));
        Assert.Contains(ball, Find<PhyMonitor3D>("ChuteZone")!.EnteredObjects);
        LeaveAndSeeTheLobby();
    }

    private void EnterTheClawGame()
    {
        StartHall(debugLog: false, pastTheGuide: false);
        LobbyPictures.Serve(Server!);
        StepUntil(() => LuaReady() && Eval("return tostring(Lobby.Games.EntryOpened)") == "true", "the lobby's entry form");
        // The list names the game by its own key.
        Assert.Equal("true", Eval("return tostring(Lobby.EnterGame('claw'))"));
        StepUntil(() => Eval("return tostring(Lobby.Games.Entered ~= nil)") == "true", "the claw machine");
        Assert.NotNull(SceneManager.GetSceneByName("Claw"));
        Assert.Equal("Idle", Eval("return Lobby.ClawGame.State"));
        // The prizes settle before anything is asked of them.
        Step(40);
    }

    private void LeaveAndSeeTheLobby()
    {
        Eval("Lobby.Games.Entered.FormAsset.FormCom:GetCacheComponent(0).onClick:Invoke(); return ''");
        StepUntil(() => SceneManager.GetSceneByName("Claw") == null, "the claw machine's scene to go");
        Assert.Equal("Stopped", Eval("return Lobby.ClawGame.State"));
        Assert.Equal("false", Eval("return tostring(Lobby.Form.FormCom:IsHided())"));
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    // Holds the buttons that bring the carriage to (x, z), each until it is there.
    private void MoveTo(float x, float z)
    {
        foreach (var (axis, target) in new[] { ("X", x), ("Z", z) })
        {
            string button = axis == "X" ? (target > Num("Lobby.ClawGame.X") ? "Right" : "Left") : (target > Num("Lobby.ClawGame.Z") ? "Forward" : "Backward");
            bool up = button is "Right" or "Forward";
            Eval($"Lobby.ClawGame.Held.{button} = true; return ''");
            StepUntil(() => up ? Num("Lobby.ClawGame." + axis) >= target : Num("Lobby.ClawGame." + axis) <= target, $"the claw to reach {axis} {target}");
            Eval($"Lobby.ClawGame.Held.{button} = false; return ''");
        }

        Step(10);
    }

    private static float Num(string expression) => float.Parse(Eval("return tostring(" + expression + ")")!, CultureInfo.InvariantCulture);

    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
