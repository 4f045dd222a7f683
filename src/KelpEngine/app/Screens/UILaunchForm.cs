using KelpEngine.MVC;

namespace KelpEngine.Screens;

/// <summary>The launch screen: its template is all there is to it.</summary>
public sealed class UILaunchForm : UIFormClass
{
    public const string Path = "Fixed/Launch/UILaunchForm";

    public override string GetPath() => Path;

    public override bool OnUpdateUI(string id, object? param) => true;
}
