using KelpEngine.Lua;

namespace KelpEngine.Tests.App.Lua;

/// <summary>The classes the Lua logic is written against, held against what the binding exposes.</summary>
public sealed class LuaExposureListTests
{
    // The host classes the downloaded scripts may call, by name (a namespace only where two share one).
    private static readonly string[] ScriptContract =
    [
        "ExtGameObject", "ExtObject", "KelpEngine.Base.ExtTransform", "ExtRectTransform", "ExtConfigurableJoint", "Kelp.Game.ExtTransform",
        "PrefabLink",
        "FileUtil", "ResService", "SceneService",
        "BaseAsset", "UIAsset", "ModelAsset", "SpriteAtlasAsset", "OspreyAsset", "AssetService",
        "IFSService", "IFSState", "IFSUpdateCheckerResult", "IFSLocalCheckerResult",
        "HttpService", "NetAssetInfo", "NetAssetService", "NetworkService",
        "UIStateService", "FrondRoot", "UIForm", "UIFormLink", "UIComponent", "UIUtility",
        "UIEventListener", "UIListenerEvent", "UICommonService", "UIMsgBox",
        "UILoopScroll", "UIListView", "UIListViewItem",
        "UIHttpImage", "UIEmojiText", "UIDropDown", "UITabBar", "UIToggleGroup", "UIGuideMask", "UIQRImage",
        "AudioService", "NativeService", "NativeResult", "SignInWithApple",
        "LuaService", "LuaInteraction", "LuaGlobal",
        "RazClawSync", "MoveControl", "CurvyMove", "PhyMonitor3D", "PhyJointSync", "ColliderEventListener", "FullScreenSprite",
        "HttpTextureMesh",

        // The outside services' entry and its records, which the scripts' SDK layer uses.
        "SDKService", "SDKOpRsp",
    ];

    // Left out on purpose: these stay unexposed even once they exist.
    private static readonly Dictionary<string, string> Withheld = new(StringComparer.Ordinal)
    {
        ["FileUtil"] = "it deletes, moves and writes any path it is given; downloaded scripts get the raw records and the asset service instead",
    };

    // Classes the scripts name that this build does not have yet; each must be exposed the day it lands.
    private static readonly Dictionary<string, string> NotBuilt = new(StringComparer.Ordinal)
    {
    };

    [Fact]
    public void EveryClassTheScriptsNameIsExposedOrLeftOutForAReasonThatStillHolds()
    {
        var problems = new List<string>();
        foreach (string name in ScriptContract)
        {
            var found = Find(name);
            bool exposed = found.Any(t => LuaGenExport.LuaCallCSharp.Contains(t));
            if (Withheld.TryGetValue(name, out string? why))
            {
                if (exposed)
                {
                    problems.Add(name + " is exposed, but must not be: " + why);
                }

                if (found.Count == 0)
                {
                    problems.Add(name + " is withheld but does not exist");
                }
            }
            else if (NotBuilt.TryGetValue(name, out why))
            {
                if (found.Count > 0)
                {
                    problems.Add(name + " now exists (it was left out because " + why + "): add it to LuaGenExport.LuaCallCSharp and take it off this list");
                }
            }
            else if (found.Count != 1)
            {
                problems.Add(name + " names " + found.Count + " host classes");
            }
            else if (!exposed)
            {
                problems.Add(name + " exists but is not exposed");
            }
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void NeitherTheFileUtilitiesNorTheEnginesApplicationAreReachable()
    {
        // Through the application class Lua could move the install folder the built-in resources come from.
        Assert.DoesNotContain(typeof(Vireo.Core.Application), LuaGenExport.LuaCallCSharp);
        Assert.DoesNotContain(typeof(KelpEngine.Res.FileUtil), LuaGenExport.LuaCallCSharp);
        Assert.Distinct(LuaGenExport.LuaCallCSharp);
        Assert.Contains(typeof(KelpEngine.SDK.OnSDKServiceCallBackDelegate), LuaGenExport.CSharpCallLua);
    }

    private static List<Type> Find(string name)
    {
        var host = typeof(LuaGenExport).Assembly.GetTypes().Where(t => t.IsPublic || t.IsNestedPublic);
        return name.Contains('.', StringComparison.Ordinal)
            ? [.. host.Where(t => t.FullName == name)]
            : [.. host.Where(t => t.Name == name && !t.IsNested)];
    }
}
