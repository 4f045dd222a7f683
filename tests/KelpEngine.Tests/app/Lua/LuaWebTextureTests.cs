/*
 * Lets a Lua script put an asset picture on a mesh and release it again, checking the renderer's
 * material after each step. The mesh starts with a plain texture, which must return on release,
 * and the asset holds are checked for balance at the end.
 */
using KelpEngine.Lua;
using KelpEngine.Tests.Res.Asset;

using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;

namespace KelpEngine.Tests.App.Lua;

/// <summary>A game script naming the picture of a mesh, and giving it up again.</summary>
public sealed class LuaWebTextureTests : LuaTest
{
    [Fact]
    public void AScriptPutsAnAssetPictureOnAMeshAndReleasesIt()
    {
        using var assets = new AssetWorld();
        using var machine = new LuaMachine();
        var poster = new SceneObject("Poster");
        var renderer = poster.AddComponent<MeshRenderer>();
        var plain = new Texture("plain", 1, 1);
        renderer.SharedMaterial = new Material("Cabinet") { MainTexture = plain };
        poster.AddComponent<Kelp.Game.HttpTextureMesh>();

        Assert.Null(machine.RunChunk("""
            Mesh = Host.Vireo.Scene.SceneObject.Find('Poster'):GetComponent(Host.Kelp.Game.HttpTextureMesh)
            Mesh:SetTextureUrl('Asset://Textures/Plain')
            """, "=test"));
        // The plain texture is 1 by 1, so a size of 4 by 2 proves the picture was swapped. No
        // frame is stepped first, so the asset has to load within the call.
        Assert.Equal((4, 2), (renderer.SharedMaterial.MainTexture!.Width, renderer.SharedMaterial.MainTexture.Height));
        Assert.Equal("Asset://Textures/Plain true", Eval(machine, "return Mesh.TextureUrl .. ' ' .. tostring(Mesh.HttpState == Host.Kelp.Game.HttpTextureMeshState.Loaded)"));

        Assert.Null(machine.RunChunk("Mesh:ReleaseTexture()", "=test"));
        Assert.Same(plain, renderer.SharedMaterial.MainTexture);
        assets.AssertBalanced();
        Assert.Empty(Errors);
    }
}
