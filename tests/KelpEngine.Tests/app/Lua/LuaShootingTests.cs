/*
 * Builds a small 2D scene, presses the middle of the screen and checks what a Lua script sees of
 * it. The camera, raycaster, event system and target must all exist before the press, and a single
 * Step then delivers it to the Lua function assigned to OnSelect.
 */
using System.Numerics;

using KelpEngine.Lua;

using Vireo.Core;
using Vireo.Physics;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.App.Lua;

/// <summary>What a shooting game's script reaches: the touches, the bullets' settings and name reading, a target's touch callback.</summary>
public sealed class LuaShootingTests : LuaTest
{
    [Fact]
    public void AScriptReadsTheTouchAndATapOnATargetCallsItsLuaCallback()
    {
        using var machine = new LuaMachine();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        cam.AddComponent<Physics2DRaycaster>();
        // The name is used twice: the script finds the object by it, and NumberOf later reads it
        // as 17.
        var target = new SceneObject("17");
        target.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        target.AddComponent<Kelp.Game.MoveControl>();

        Assert.Null(machine.RunChunk("""
            Taps = 0
            Target = Host.Vireo.Scene.SceneObject.Find('17'):GetComponent(Host.Kelp.Game.MoveControl)
            Target.OnSelect = function() Taps = Taps + 1 end
            """, "=test"));
        // Camera and target share x and y of zero, so the screen's centre falls on the 2 by 2
        // collider.
        Pointer.Press(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Step();

        Assert.Equal("1 true 1", Eval(machine, "local t = Host.Vireo.Core.Input.GetTouch(0); return tostring(Host.Vireo.Core.Input.TouchCount) .. ' ' .. tostring(t.Phase == Host.Vireo.Core.TouchPhase.Began) .. ' ' .. tostring(Taps)"));
        // Surrounding spaces are ignored and the sign is kept, so ' -3 ' gives -3.
        Assert.Equal("-3 17", Eval(machine, "return tostring(Host.Kelp.Game.Bullet.NumberOf(' -3 ')) .. ' ' .. tostring(Host.Kelp.Game.Bullet.NumberOf(Target.SceneObject.Name))"));
        Assert.Empty(Errors);
    }
}
