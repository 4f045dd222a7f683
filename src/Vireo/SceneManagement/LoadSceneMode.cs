namespace Vireo.SceneManagement;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The loaded scenes go; only objects marked to survive scene loads stay.</summary>
    Single = 0,

    /// <summary>The scene joins the loaded ones.</summary>
    Additive = 1,
}
