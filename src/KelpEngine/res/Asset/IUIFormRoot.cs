namespace KelpEngine.Asset;

/// <summary>
/// The component on a UI template's root that the UI layer's form implements, so a cloned UI
/// asset finds its form without the resource layer knowing the form's type.
/// </summary>
public interface IUIFormRoot
{
}
