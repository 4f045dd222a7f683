using Vireo.Templates;

namespace KelpEngine.Base;

/// <summary>The gameplay components that game scenes name; registered beside the host's own before the first resource loads.</summary>
public static class GameplayComponentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<Tarn.Pin.DuneRotateComponent>();
        ComponentRegistry.Register<Tarn.Pin.DuneMoveComponent>();
    }
}
