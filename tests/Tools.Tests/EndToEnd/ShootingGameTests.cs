using System.Globalization;
using System.Numerics;

using Kelp.Game;

using KelpEngine.Lua;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;
using Vireo.SceneManagement;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The sample hall packed and served over HTTPS, started headless: the lobby's Shooting entry
/// opens the shooting game, fish swim in on the path table's paths and the boss on its curve; a
/// press on a fish fires a shot that homes in, hits, flashes it red and scores, a press on open
/// water fires a free shot, a fish whose path ends swims in again, and Back returns to the lobby.
/// </summary>
public sealed class ShootingGameTests : LobbyHallTest
{
    [Fact]
    public void APressOnAFishFiresALockedShotThatHitsFlashesItRedAndScoresAndBackReturnsToTheLobby()
    {
        StartHall(debugLog: true, pastTheGuide: true);
        StepUntil(() => LuaReady() && Eval("return tostring(Lobby.Games.EntryOpened)") == "true", "the lobby's entry form");
        // The name the lobby's list gives the game.
        Assert.Equal("true", Eval("return tostring(Lobby.EnterGame('Shooting'))"));
        StepUntil(() => Eval("return tostring(Lobby.Games.Entered ~= nil)") == "true", "the shooting game");
        Assert.NotNull(SceneManager.GetSceneByName("Shooting"));
        Assert.Equal("true", Eval("return tostring(Lobby.Form.FormCom:IsHided())"));
        Assert.True(WayPointsCfg.IsLoaded);
        var table = WayPointsCfg.Instance!;
        Assert.NotNull(table.NormalMat);
        Assert.NotNull(table.RedMat);

        var camera = SceneObject.Find("ShootingCamera")!.GetComponent<Camera>()!;
        var fish = Enumerable.Range(1, 8).Select(i => SceneObject.Find(i.ToString(CultureInfo.InvariantCulture))!.GetComponent<MoveControl>()!).ToArray();
        var boss = SceneObject.Find("100")!.GetComponent<CurvyMove>()!;
        Assert.All(fish, f => Assert.NotEqual(MoveControl.MoveState.None, f.State));
        Assert.True(boss.InFirstWay);

        // A fish well inside the view and clear of the others, pressed where the camera shows it.
        MoveControl? target = null;
        bool Clear(MoveControl f) =>
            fish.All(o => o == f || Vector2.Distance(Flat(o.GetPosition()), Flat(f.GetPosition())) > 1.5f) && Vector2.Distance(Flat(boss.GetPosition()), Flat(f.GetPosition())) > 2;
        StepUntil(() => (target = fish.FirstOrDefault(f => f.IsMoving && Inside(camera, f.GetPosition(), 0.2f) && Clear(f))) != null, "a fish inside the view, clear of the others", 60);
        var sprite = target!.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Same(table.NormalMat, sprite.SharedMaterial);
        var at = camera.WorldToScreenPoint(target.GetPosition());
        Pointer.Press(new Vector2(at.X, at.Y));
        Step();
        Pointer.Release(new Vector2(at.X, at.Y));
        Assert.Equal("1 1", Eval("return Lobby.ShootingGame.Locked .. ' ' .. Lobby.ShootingGame.Fired"));

        StepUntil(() => Eval("return tostring(Lobby.ShootingGame.Hits)") == "1", "the locked shot to hit");
        Assert.Equal("1", Eval("return tostring(Lobby.ShootingGame.Score)"));
        Assert.Equal("得分 1", Eval("return Lobby.ShootingGame.Form:GetCacheComponent(1).Content"));
        Assert.Contains(Console, c => c.Message.Contains("ShootingGame : hit " + target.SceneObject.Name + " by a locked shot, score 1", StringComparison.Ordinal));
        Assert.True(target.InAttack);
        Assert.Same(table.RedMat, sprite.SharedMaterial);
        // The press fired only the locked shot: it did not also count as a press on open water.
        Step(2);
        Assert.Equal("1", Eval("return tostring(Lobby.ShootingGame.Fired)"));
        Step(20);
        Assert.False(target.InAttack);
        Assert.Same(table.NormalMat, sprite.SharedMaterial);

        // A press where no target is fires a free shot toward it, a frame later.
        var open = new Vector2(camera.PixelRect.Width * 0.5f, camera.PixelRect.Height * 0.97f);
        Assert.Empty(Vireo.Physics.Physics2D.RaycastAll2D(new Vector2(camera.ScreenToWorldPoint(new Vector3(open, 10)).X, camera.ScreenToWorldPoint(new Vector3(open, 10)).Y), Vector2.UnitX, 0.01f, -1, -1, 1));
        Pointer.Press(open);
        Step();
        Pointer.Release(open);
        Step();
        Assert.Equal("2 1", Eval("return Lobby.ShootingGame.Fired .. ' ' .. Lobby.ShootingGame.Locked"));
        Assert.Equal("true false", Eval("local s = Lobby.ShootingGame.Shots[1]; return tostring(s.Flying) .. ' ' .. tostring(s.Locked)"));
        // Stopped here, so that it cannot score while the boss is shot at.
        Eval("Lobby.ShootingGame.Shots[1].Bullet:Pause(); return ''");

        // On its slow stretches the boss's wings beat slower.
        var wings = boss.Transform.GetChild(0).SceneObject.GetComponent<SpriteFramePlayer>()!;
        // Where the boss is by now depends on how long the fish took to come clear: it may be on a
        // slow stretch already.
        StepUntil(() => boss.TravelState == CurvyMove.CurvyMoveState.Normal, "the boss off a slow stretch", 200);
        Step();
        Assert.Equal(8, wings.AnimSpeed);
        StepUntil(() => boss.TravelState == CurvyMove.CurvyMoveState.SlowDown, "the boss on a slow stretch", 60);
        Step();
        Assert.Equal(5, wings.AnimSpeed);
        StepUntil(() => boss.TravelState == CurvyMove.CurvyMoveState.Normal, "the boss past its slow stretch", 60);
        Step();
        Assert.Equal(8, wings.AnimSpeed);

        // The boss, once in on its curve and clear of the fish, is worth five a hit.
        StepUntil(() => boss.IsMoving && Inside(camera, boss.GetPosition(), 0.15f) && fish.All(f => Vector2.Distance(Flat(f.GetPosition()), Flat(boss.GetPosition())) > 2.5f), "the boss inside the view, clear of the fish");
        var bossAt = camera.WorldToScreenPoint(boss.GetPosition());
        int score = int.Parse(Eval("return tostring(Lobby.ShootingGame.Score)")!, CultureInfo.InvariantCulture);
        Pointer.Press(new Vector2(bossAt.X, bossAt.Y));
        Step();
        Pointer.Release(new Vector2(bossAt.X, bossAt.Y));
        StepUntil(() => boss.InAttack, "the locked shot to hit the boss");
        Assert.Contains(Console, c => c.Message.Contains("ShootingGame : hit 100 by a locked shot", StringComparison.Ordinal));
        Assert.Equal(score + 5, int.Parse(Eval("return tostring(Lobby.ShootingGame.Score)")!, CultureInfo.InvariantCulture));

        // A fish at the end of its path swims in again on a path of the table.
        var ending = fish[0];
        Assert.Equal("true", Eval($"local f = Lobby.ShootingGame.Fish[1]; return tostring(f.Move:Init(f.Way, 2, 1.96, 0, 0, false))"));
        StepUntil(() => ending.State == MoveControl.MoveState.Wait, "the fish at its path's end to wait for its next path");
        Assert.NotNull(table.GetWay(Eval("return Lobby.ShootingGame.Fish[1].Way")!));
        StepUntil(() => ending.IsMoving, "the fish to swim in again");

        Eval("Lobby.Games.Entered.FormAsset.FormCom:GetCacheComponent(0).onClick:Invoke(); return ''");
        StepUntil(() => SceneManager.GetSceneByName("Shooting") == null, "the shooting game's scene to go");
        Assert.Equal("false", Eval("return tostring(Lobby.Form.FormCom:IsHided())"));
        Assert.False(WayPointsCfg.IsLoaded);
        // The fish and the shots go with the game; nothing of it is left moving.
        Assert.All(fish, f => Assert.False(EngineObject.IsAlive(f) && f.SceneObject.ActiveInHierarchy));
        // The scene's objects are destroyed at the end of a frame.
        Step(2);
        Assert.False(EngineObject.IsAlive(boss));
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    private static bool Inside(Camera camera, Vector3 world, float margin)
    {
        var v = camera.WorldToViewportPoint(world);
        return v.X > margin && v.X < 1 - margin && v.Y > margin && v.Y < 1 - margin;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
