using System.Numerics;

using NLua;

using Tarn.Pin;

using Vireo.Physics;
using Vireo.Scene;

namespace KelpEngine.Tests.Gameplay.Pin;

/// <summary>Pieces of a wheel game scene built in code, the way the game's scene lays them out.</summary>
internal static class WheelScene
{
    /// <summary>A thrown item: spinning child, model below it at local y <paramref name="modelY"/>, its collider and the box that shapes its cast.</summary>
    public static DuneMoveComponent Item(string name, Vector3 at, float modelY = 0.5f)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var spin = new SceneObject("Spin");
        spin.Transform.SetParent(root.Transform, false);
        var model = new SceneObject("Model");
        model.Transform.SetParent(spin.Transform, false);
        model.Transform.LocalPosition = new Vector3(0, modelY, 0);
        var own = root.AddComponent<BoxCollider>();
        own.Size = new Vector3(0.3f, 1f, 0.3f);
        var shape = new SceneObject("CastShape");
        shape.Transform.SetParent(root.Transform, false);
        var cast = shape.AddComponent<BoxCollider>();
        cast.Size = new Vector3(0.2f, 0.4f, 0.2f);
        var item = root.AddComponent<DuneMoveComponent>();
        item.ItemCollider = own;
        item.CaculateCollider = cast;
        return item;
    }

    /// <summary>A wall of <paramref name="name"/> across the flight path at height <paramref name="y"/>.</summary>
    public static SceneObject Wall(string name, float y, float zAngle = 0)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = new Vector3(0, y, 0);
        wall.Transform.EulerAngles = new Vector3(0, 0, zAngle);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
        return wall;
    }

    /// <summary>A wheel with a capsule of radius <paramref name="radius"/> (so its radius is known) and its steering.</summary>
    public static DuneRotateComponent Wheel(Vector3 at, float radius = 2f)
    {
        var wheel = new SceneObject("WheelNode");
        wheel.Transform.Position = at;
        var capsule = wheel.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Direction = 2;
        capsule.Height = radius * 2;
        return wheel.AddComponent<DuneRotateComponent>();
    }

    /// <summary>A Lua table from the real interpreter, as the game's script would pass it.</summary>
    public static LuaTable Table(NLua.Lua lua, string expression) => (LuaTable)lua.DoString("return " + expression)[0];
}
