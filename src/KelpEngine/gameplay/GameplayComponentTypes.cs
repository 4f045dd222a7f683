/*
 * Registers the component classes of the wheel, slot-scroll, physics, camera and sprite code with
 * ComponentRegistry in one pass, through a single static call that keeps no state of its own.
 */
using Vireo.Templates;

namespace KelpEngine.Base;

/// <summary>The gameplay components that game scenes name; registered beside the host's own before the first resource loads.</summary>
public static class GameplayComponentTypes
{
    /// <summary>
    /// Nothing is caught here, so an exception from one registration would leave the ones after it
    /// undone.
    /// </summary>
    public static void Register()
    {
        // Class names are written in full because their namespaces, Tarn.Pin, Tarn.SlotScroll and
        // Kelp.Game, are not imported here; renaming a class must be followed in this list.
        ComponentRegistry.Register<Tarn.Pin.DuneRotateComponent>();
        ComponentRegistry.Register<Tarn.Pin.DuneMoveComponent>();
        ComponentRegistry.Register<Kelp.Game.Camera2DAdapter>();
        ComponentRegistry.Register<Kelp.Game.CameraAdapter>();
        ComponentRegistry.Register<Kelp.Game.CanvasAdapter>();
        ComponentRegistry.Register<Kelp.Game.FullScreenSprite>();
        ComponentRegistry.Register<Kelp.Game.SpriteFramePlayer>();
        ComponentRegistry.Register<Kelp.Game.LightmapRestore>();
        ComponentRegistry.Register<Kelp.Game.GizmosExt>();
        ComponentRegistry.Register<Tarn.SlotScroll.SlotScroll>();
        ComponentRegistry.Register<Tarn.SlotScroll.SlotScrollGrid>();
        ComponentRegistry.Register<Kelp.Game.PhyMonitor3D>();
        ComponentRegistry.Register<Kelp.Game.PhyJointSync>();
        ComponentRegistry.Register<Kelp.Game.ColliderEventListener>();
        ComponentRegistry.Register<Kelp.Game.RazClawSync>();
        ComponentRegistry.Register<Kelp.Game.MoveControl>();
        ComponentRegistry.Register<Kelp.Game.CurvyMove>();
        ComponentRegistry.Register<Kelp.Game.Bullet>();
        ComponentRegistry.Register<Kelp.Game.HttpTextureMesh>();
    }
}
