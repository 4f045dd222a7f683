using KelpEngine.Base;
using KelpEngine.PLink;
using TestPeers;
using Vireo.Scene;
using Vireo.Templates;
using GameExt = Kelp.Game.ExtTransform;

namespace KelpEngine.Tests;

public sealed class PrefabLinkTests : EngineTest
{
    private const string CellTemplate = """
        [
          {"id": 1, "name": "Cell", "layer": 5, "components": [
            {"id": 2, "type": "RectTransform"},
            {"type": "PrefabLink", "fields": {"Elements": [
              {"Component": {"$ref": 11}, "Name": "Title"},
              {"Component": {"$ref": 21}, "Name": "IconCamera"},
              {"Component": {"$ref": 2}, "Name": "Self"}
            ]}}
          ]},
          {"id": 10, "name": "Title", "parent": 1, "components": [{"id": 11, "type": "RectTransform"}]},
          {"id": 20, "name": "Icon", "parent": 10, "components": [{"id": 21, "type": "Camera"}]}
        ]
        """;

    private readonly TempInstall _install = new();

    public PrefabLinkTests()
    {
        HostComponentTypes.Register();
        _install.Write("UI/Cell.prefab", CellTemplate);
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "Title")]
    [InlineData(1, "Icon")]
    [InlineData(2, "Cell(Clone)")]
    [InlineData(3, null)]
    [InlineData(int.MaxValue, null)]
    [InlineData(int.MinValue, null)]
    public void EntriesAreReachedByIndexWithinTheTableOnly(int index, string? objectName)
    {
        var cell = InstantiateCell();
        var link = GameExt.ExtGetRootPrefabLink(cell.Transform)!;

        var component = link.GetCacheComponent(index);
        var tf = link.GetCacheTransform(index);
        var go = link.GetCacheGameObject(index);

        Assert.Equal(objectName, go?.Name);
        Assert.Equal(objectName, tf?.SceneObject.Name);
        Assert.Same(component, link.GetCacheComponent(index, "AnyTypeName"));
        if (objectName != null)
        {
            Assert.Same(component!.SceneObject, go);
            Assert.Same(go!.Transform, tf);
        }
        else
        {
            Assert.Null(component);
        }
    }

    [Fact]
    public void AClonesTablePointsIntoTheCloneAndNotIntoTheResource()
    {
        var template = (SceneObject)ExtResources.Load("ui/cell")!;
        var clone = (SceneObject)ExtObject.ExtInstantiate(template)!;
        var second = ExtGameObject.ExtAddChild(new SceneObject("List"), template)!;

        foreach (var instance in new[] { clone, second })
        {
            var link = GameExt.ExtGetRootPrefabLink(instance.Transform)!;
            Assert.NotSame(template.GetComponent<PrefabLink>()!.Elements, link.Elements);
            for (int i = 0; i < link.Elements!.Length; i++)
            {
                Assert.True(link.GetCacheTransform(i)!.IsChildOf(instance.Transform), $"entry {i} of {instance.Name}");
            }

            Assert.IsType<Camera>(link.GetCacheComponent(1));
            Assert.Same(instance.Transform.Find("Title/Icon")!.SceneObject.GetComponent<Camera>(), link.GetCacheComponent(1));
        }

        // The resource's own table still points into the resource.
        var own = template.GetComponent<PrefabLink>()!;
        Assert.True(own.GetCacheTransform(1)!.IsChildOf(template.Transform));
        Assert.Equal("Icon", own.Elements![1].Component!.SceneObject.Name);
        Assert.Equal("IconCamera", own.Elements[1].Name);
    }

    [Fact]
    public void LookupsGiveTheEntrysObjectAndNotTheRoot()
    {
        var cell = InstantiateCell();
        var link = GameExt.ExtGetRootPrefabLink(cell.Transform)!;

        Assert.Equal("Icon", link.GetCacheGameObject(1)!.Name);
        Assert.Same(cell.Transform.Find("Title/Icon"), link.GetCacheTransform(1));
        Assert.NotSame(cell, link.GetCacheGameObject(0));
    }

    [Fact]
    public void TheTableIsFoundOnTheTransformsOwnObjectOnly()
    {
        var cell = InstantiateCell();

        Assert.NotNull(GameExt.ExtGetRootPrefabLink(cell.Transform));
        Assert.Null(GameExt.ExtGetRootPrefabLink(cell.Transform.Find("Title")));
        Assert.Null(GameExt.ExtGetRootPrefabLink(null));
        EngineObject.DestroyImmediate(cell.GetComponent<PrefabLink>());
        Assert.Null(GameExt.ExtGetRootPrefabLink(cell.Transform));
        EngineObject.DestroyImmediate(cell);
        Assert.Null(GameExt.ExtGetRootPrefabLink(cell.Transform));
    }

    public static TheoryData<string, PrefabElement[]?> EmptyTables => new()
    {
        { "absent", null },
        { "empty", [] },
        { "empty entry", [null!] },
        { "entry without component", [new PrefabElement { Name = "nothing" }] },
    };

    [Theory]
    [MemberData(nameof(EmptyTables))]
    public void TablesWithoutComponentsGiveNullEverywhere(string what, PrefabElement[]? elements)
    {
        var link = new SceneObject(what).AddComponent<PrefabLink>();
        link.Elements = elements;

        foreach (int index in new[] { -1, 0, 1 })
        {
            Assert.Null(link.GetCacheComponent(index));
            Assert.Null(link.GetCacheComponent(index, nameof(Transform)));
            Assert.Null(link.GetCacheTransform(index));
            Assert.Null(link.GetCacheGameObject(index));
        }
    }

    [Fact]
    public void AnEntryWhoseComponentWasDestroyedGivesNull()
    {
        var cell = InstantiateCell();
        var link = GameExt.ExtGetRootPrefabLink(cell.Transform)!;

        EngineObject.DestroyImmediate(cell.Transform.Find("Title/Icon")!.SceneObject);

        Assert.Null(link.GetCacheComponent(1));
        Assert.Null(link.GetCacheTransform(1));
        Assert.Null(link.GetCacheGameObject(1));
        Assert.NotNull(link.GetCacheComponent(0));
    }

    [Fact]
    public void LuaMayReplaceTheTable()
    {
        var cell = InstantiateCell();
        var link = GameExt.ExtGetRootPrefabLink(cell.Transform)!;
        var other = new SceneObject("Other");

        link.Elements = [new PrefabElement { Component = other.Transform, Name = "other" }];

        Assert.Same(other, link.GetCacheGameObject(0));
        Assert.Null(link.GetCacheGameObject(1));
    }

    public override void Dispose()
    {
        _install.Dispose();
        base.Dispose();
    }

    private static SceneObject InstantiateCell() => (SceneObject)ExtObject.ExtInstantiate(ExtResources.Load("UI/Cell"))!;
}
