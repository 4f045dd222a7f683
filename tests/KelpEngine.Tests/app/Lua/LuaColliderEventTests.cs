using System.Numerics;

using KelpEngine.Lua;

using Vireo.Core;
using Vireo.Physics;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.App.Lua;

/// <summary>A game script's callbacks on a 3D object's collider listener, called by the pointer through the camera's physics raycaster.</summary>
public sealed class LuaColliderEventTests : LuaTest
{
    [Fact]
    public void APointerOnAColliderCallsTheScriptsCallbacksInOrder()
    {
        using var machine = new LuaMachine();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 8);
        var camera = cam.AddComponent<Camera>();
        cam.AddComponent<PhysicsRaycaster>();
        var button = new SceneObject("DropButton");
        button.Transform.Position = new Vector3(1, 0, 2);
        button.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 1);
        button.AddComponent<Kelp.Game.ColliderEventListener>();
        var screen = camera.WorldToScreenPoint(new Vector3(1, 0, 2));
        var on = new Vector2(screen.X, screen.Y);
        var off = on + new Vector2(200, 0);

        Assert.Null(machine.RunChunk("""
            Heard = {}
            local listener = Host.Vireo.Scene.SceneObject.Find('DropButton'):GetComponent(Host.Kelp.Game.ColliderEventListener)
            for _, name in ipairs({ 'onEnter', 'onExit', 'onDown', 'onUp', 'onClick' }) do
                listener[name] = function() Heard[#Heard + 1] = name end
            end
            """, "=test"));
        Pointer.MoveTo(off);
        Pointer.MoveTo(on);
        Pointer.Press(on);
        Pointer.Release(on);
        Pointer.MoveTo(off);
        Step();

        Assert.Equal("onEnter onDown onUp onClick onExit", Eval(machine, "return table.concat(Heard, ' ')"));
        Assert.Empty(Errors);
    }
}
