using KelpEngine.Asset;

namespace KelpEngine.MVC;

/// <summary>Makes form controllers through the asset service and disposes them.</summary>
public static class UIFormHelper
{
    /// <summary>
    /// A controller of life <c>UIState</c> when <paramref name="pool"/> is set, else
    /// <c>Immediate</c>, opened for <paramref name="mediator"/>; null when the asset service gives none.
    /// </summary>
    public static T? CreateFormClass<T>(bool pool, UIMediator? mediator, int customID, object? parameter)
        where T : UIFormClass, new()
    {
        var controller = AssetService.GetInstance().LoadFormAsset<T>(pool ? LifeType.UIState : LifeType.Immediate);
        if (controller == null)
        {
            return null;
        }

        controller.Create(mediator, customID, parameter);
        return controller;
    }

    /// <summary>A controller that the asset service keeps for the whole run, with no mediator.</summary>
    public static T? CreateResidentFormClass<T>()
        where T : UIFormClass, new()
    {
        var controller = AssetService.GetInstance().LoadFormAsset<T>(LifeType.Resident);
        if (controller == null)
        {
            return null;
        }

        controller.Create(null, 0, null);
        return controller;
    }

    public static void DisposeFormClass(UIFormClass? controller) => controller?.Destroy();

    public static void DisposeFormClass<T>(ref T? controller)
        where T : UIFormClass
    {
        DisposeFormClass(controller);
        controller = null;
    }
}
