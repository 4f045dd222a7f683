using KelpEngine.Res;

using Vireo.Scene;

namespace KelpEngine.Frond;

/// <summary>
/// Finds or makes the object of the button presets: an object of the template's name already in
/// the scene, else an instance of the template, which outlives scene loads.
/// </summary>
internal static class UIButtonPresets
{
    public const string ConfigFilename = "Fixed/UICfg/UIButtonCfg";

    public static SceneObject? FindOrLoad()
    {
        var found = SceneObject.Find(ConfigFilename);
        if (found != null)
        {
            return found;
        }

        var resource = ResService.GetResource(ConfigFilename);
        if (resource == null)
        {
            return null;
        }

        SceneObject? made = null;
        if (resource.Content is SceneObject template && EngineObject.IsAlive(template))
        {
            made = EngineObject.Instantiate(template);
            EngineObject.DontDestroyOnLoad(made);
            made.Name = ConfigFilename;
        }

        ResService.UnloadResource(resource, false);
        return made;
    }
}
