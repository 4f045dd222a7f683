/*
 * Exercises the scene service with scene files written to a temporary install, both well-formed
 * and malformed. Tests start loads and unloads through the service, step the engine until
 * something observable happens, and then compare what Handler collected in _calls with the scenes
 * that are live. Failures are judged by the logged error lines and by the handler's done flag, not
 * by exceptions.
 */
using KelpEngine.Scene;

using TestPeers;

using Vireo.SceneManagement;

using Transform = Vireo.Scene.Transform;

namespace KelpEngine.Tests.Res;

public sealed class SceneServiceTests : ResTest
{
    private readonly TempInstall _install = new();
    private readonly SceneService _scenes;
    /// <summary>
    /// One item per handler call, in order. Root is the name of the scene's first root object, or
    /// null when the handler was given none.
    /// </summary>
    private readonly List<(float Progress, bool Done, string? Root)> _calls = [];

    public SceneServiceTests()
    {
        WriteScene("Lobby", """[{"id": 1, "name": "LobbyRoot"}, {"id": 2, "name": "Second"}]""");
        WriteScene("Game", """[{"id": 1, "name": "GameRoot"}]""");
        WriteScene("Bad", "not json");
        // One malformed scene holds a Canvas component, so the UI component types are registered
        // before any scene is read.
        Vireo.UI.UIToolkit.RegisterComponents();
        foreach (var (name, json, _) in Malformed)
        {
            WriteScene(name, json);
        }
        _scenes = SceneService.GetInstance();
    }

    public override void Dispose()
    {
        base.Dispose();
        _install.Dispose();
    }

    /// <summary>
    /// Lobby is already active, so the handler is called inside the load call itself, with no step
    /// in between. It gets the first of the two roots, and the scene count of 1 shows that no
    /// second copy was loaded.
    /// </summary>
    [Fact]
    public void TheLuaLoadOfTheActiveSceneAnswersAtOnceWithItsFirstRoot()
    {
        _scenes.LoadVireoScene("Lobby", LoadSceneMode.Single);
        _scenes.LoadVireoSceneAsyncLua("Lobby", 0, Handler);

        Assert.Equal([(1f, true, "LobbyRoot")], _calls);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void TheLuaLoadCallsItsHandlerOnceWhenTheSceneIsLive()
    {
        _scenes.LoadVireoSceneAsyncLua("Game", 1, Handler);
        StepUntil(() => _calls.Count > 0, "the load");
        // Extra steps give a wrong second call time to show up before the list is compared.
        Step(3);

        Assert.Equal([(1f, true, "GameRoot")], _calls);
        Assert.NotNull(_scenes.GetVireoSceneByName("Game"));
        Assert.Contains(Console, c => c.Message.Contains("OnVireoSceneLoaded:", StringComparison.Ordinal));
    }

    [Fact]
    public void NullHandlersAreNeverCalledAndNothingFails()
    {
        _scenes.LoadVireoSceneAsyncLua("Game", 1, null);
        _scenes.LoadVireoSceneAsync("Lobby", LoadSceneMode.Additive, null);
        Step(3);
        // Three scenes are the one present at the start plus Game and Lobby. Below, unloading Game
        // brings the count to 2 and the load of a scene that does not exist leaves it there.
        StepUntil(() => SceneManager.SceneCount == 3, "both loads");
        _scenes.UnLoadVireoSceneAsyncLua("Game", 0, null);
        _scenes.LoadVireoSceneAsyncLua("Nowhere", 0, null);
        Step(3);

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.DoesNotContain(Console, c => c.Exception != null);
    }

    [Fact]
    public void ACleanLoadUnloadsTheLastSceneFirstOrLoadsAtOnceWhenItIsNotLoaded()
    {
        _scenes.LoadVireoScene("Lobby", LoadSceneMode.Single);
        _scenes.LoadVireoScene("Game", LoadSceneMode.Additive);

        // With the clean flag set, the named last scene, Game, is unloaded before Lobby is loaded.
        // This form passes no root to the handler, hence the null.
        _scenes.LoadVireoSceneAsync("Lobby", LoadSceneMode.Additive, "Game", true, Handler);
        StepUntil(() => _calls.Count > 0, "the clean load");
        Assert.Null(_scenes.GetVireoSceneByName("Game"));
        Assert.Equal([(1f, true, null)], _calls);

        // Without clearing, the wait below would end at once on the call left from the first load.
        _calls.Clear();
        _scenes.LoadVireoSceneAsync("Game", LoadSceneMode.Additive, "NotLoaded", true, Handler);
        StepUntil(() => _calls.Count > 0, "the straight load");
        Assert.NotNull(_scenes.GetVireoSceneByName("Game"));
    }

    // Scenes whose template names a number with something else, or holds a text that is not Unicode.
    private static readonly (string Name, string Json, string Problem)[] Malformed =
    [
        ("TextId", """[{"id": "1", "name": "A"}]""", "no whole-number \"id\""),
        ("TextParent", """[{"id": 1}, {"id": 2, "parent": "1"}]""", "\"parent\" must be an object id"),
        ("ListLayer", """[{"id": 1, "layer": [3]}]""", "\"layer\" must be a layer number"),
        ("TextRef", """[{"id": 1, "components": [{"type": "Canvas", "fields": {"WorldCamera": {"$ref": "1"}}}]}]""", "\"$ref\" takes an id"),
        ("LoneSurrogate", """[{"id": 1, "name": "\ud800"}]""", "cannot be read"),
    ];

    [Fact]
    public void AMalformedSceneLoadedAtOnceIsOneErrorLineAndNoException()
    {
        foreach (var (name, _, _) in Malformed)
        {
            _scenes.LoadVireoScene(name, LoadSceneMode.Additive);
        }

        // The count is checked first because Zip stops at the shorter list and would hide a
        // missing error. The pairing relies on errors arriving in the order of Malformed.
        Assert.Equal(Malformed.Length, Errors.Count);
        Assert.All(Errors.Zip(Malformed), p => Assert.StartsWith("SceneManager.LoadScene : \"" + p.Second.Name + "\": ", p.First, StringComparison.Ordinal));
        Assert.All(Errors.Zip(Malformed), p => Assert.Contains(p.Second.Problem, p.First, StringComparison.Ordinal));
        // A failed additive load must leave no half-built scene behind.
        Assert.Equal(1, SceneManager.SceneCount);
    }

    /// <summary>
    /// Each failure must reach the handler exactly once, with done false, and be logged. The last
    /// row unloads Lobby while it is the only scene loaded, which is refused, so Lobby is still
    /// there at the end of every row.
    /// </summary>
    [Theory]
    [InlineData("load", "TextId", "the scene \"TextId\" could not be loaded")]
    [InlineData("load", "TextParent", "the scene \"TextParent\" could not be loaded")]
    [InlineData("load", "ListLayer", "the scene \"ListLayer\" could not be loaded")]
    [InlineData("load", "TextRef", "the scene \"TextRef\" could not be loaded")]
    [InlineData("load", "LoneSurrogate", "the scene \"LoneSurrogate\" could not be loaded")]
    [InlineData("load", "Nowhere", "there is no scene \"Nowhere\"")]
    [InlineData("load", "Bad", "the scene \"Bad\" could not be loaded")]
    [InlineData("unload", "Nowhere", "cannot unload the scene \"Nowhere\"")]
    [InlineData("unload", "Lobby", "cannot unload the scene \"Lobby\"")]
    public void AMissingOrStuckSceneIsAnErrorAndOneCallWithDoneFalse(string what, string name, string line)
    {
        _scenes.LoadVireoScene("Lobby", LoadSceneMode.Single);
        if (what == "load")
        {
            _scenes.LoadVireoSceneAsyncLua(name, 1, Handler);
        }
        else
        {
            _scenes.UnLoadVireoSceneAsyncLua(name, 0, Handler);
        }

        StepUntil(() => _calls.Count > 0, "the handler");
        Step(3);

        Assert.Single(_calls);
        Assert.False(_calls[0].Done);
        Assert.Contains(Errors, e => e.Contains(line, StringComparison.Ordinal));
        Assert.NotNull(_scenes.GetVireoSceneByName("Lobby"));
    }

    [Fact]
    public void RegisteredListenersHearEveryLoad()
    {
        var heard = new List<string>();
        // Kept in a variable so that the same delegate is registered and later removed. Game,
        // loaded after the removal, must not be heard.
        Action<VireoScene, LoadSceneMode> listener = (s, _) => heard.Add(s.Name);
        _scenes.RegisterSceneLoaded(listener);
        _scenes.LoadVireoScene("Lobby", LoadSceneMode.Single);
        _scenes.UnRegisterSceneLoaded(listener);
        _scenes.LoadVireoScene("Game", LoadSceneMode.Single);

        Assert.Equal(["Lobby"], heard);
    }

    private void Handler(float progress, bool isDone, Transform? root) => _calls.Add((progress, isDone, root?.SceneObject.Name));

    /// <summary>
    /// A scene is loaded by its file name without the extension, from Data/Scenes in the install.
    /// The text is written as given, so broken JSON reaches the loader unchanged.
    /// </summary>
    private void WriteScene(string name, string json)
    {
        string path = Path.Combine(_install.Root, "Data", "Scenes", name + ".scene");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }
}
