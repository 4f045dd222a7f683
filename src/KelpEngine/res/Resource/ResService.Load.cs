/*
 * Fills a counted cache entry with the content of a requested path, synchronously.
 * GetResourceInternal takes a hold on the entry and, if it has no content yet, SourceOf picks the
 * loader from the pack configuration. The loaders return nothing: success is an entry whose
 * Content is set. A failed load ends in Remove, which drops the hold and, if the entry goes, its
 * bundle reference.
 */
using KelpEngine.Base;

using Vireo.Resources;
using Vireo.Scene;

namespace KelpEngine.Res;

public sealed partial class ResService
{
    /// <summary>Where a resource comes from, as the configuration decides.</summary>
    internal enum ResSource
    {
        BuiltIn,
        Binary,
        Bundle,
    }

    /// <summary>
    /// The lookup uses the path without its extension. No configuration, or no pack for the path,
    /// means built-in; so does a bundle pack that is not Outside and reports IsNoBundle, and then
    /// pack is still not null.
    /// </summary>
    internal ResSource SourceOf(ResObj resource, out ResPackInfo? pack)
    {
        pack = _packConfig?.GetPackInfoForResource(resource.Path);
        return pack switch
        {
            BinaryPackInfo => ResSource.Binary,
            BundlePackInfo bundle when bundle.Outside || !bundle.IsNoBundle() => ResSource.Bundle,
            _ => ResSource.BuiltIn,
        };
    }

    private static EngineObject? PostProcess(EngineObject? content)
    {
        // The exact type is compared, so a class derived from TextResource passes through
        // unchanged.
        if (content != null && content.GetType() == typeof(TextResource))
        {
            return new BinaryObject { m_data = ((TextResource)content).Bytes };
        }

        return content;
    }

    private static bool IsRefusedPath(string path, string operation)
    {
        if (SafePath.IsSafeRelativeName(path) && !path.Contains('\\'))
        {
            return false;
        }

        KelpLog.LogE("ResService." + operation + " : refused resource path \"" + path + "\": it must be relative and have no \"..\" part");
        return true;
    }

    private ResObj? GetResourceInternal(string? path)
    {
        // The refusal comes before TakeEntry, so a bad path leaves no entry in the cache.
        if (string.IsNullOrEmpty(path) || _resCache == null || IsRefusedPath(path, "GetResource"))
        {
            return null;
        }

        var entry = TakeEntry(path);
        if (entry.Content != null)
        {
            return entry;
        }

        LoadResource(entry);
        if (entry.Content != null)
        {
            return entry;
        }

        // With this caller as sole holder the count is 1 and the entry is removed at once; with
        // another holder it goes from 2 to 1 and the entry stays cached.
        KelpLog.LogE("Load resource failed, path:{0}", path);

        // Another holder (an asynchronous load still opening its bundle, say) keeps the entry:
        // only this caller's hold goes, or the entry would be recycled under its owner.
        Remove(entry, entry.RefCnt <= 1);
        return null;
    }

    /// <summary>The cache entry for the path with one more holder, made when absent.</summary>
    private ResObj TakeEntry(string path)
    {
        var cache = _resCache!._resources;
        if (cache.TryGetValue(path, out var entry))
        {
            // A released entry stays cached at count 0 until a sweep, so it can be taken again
            // here, going from 0 to 1.
            if (entry!.RefCnt <= 0)
            {
                entry.UsingCache = true;
            }

            entry.RefCnt++;
            return entry;
        }

        // Get already sets the count to 1 for this holder, so nothing is added here.
        entry = ResObj.Get(path);
        cache.Add(path, entry);
        return entry;
    }

    private void LoadResource(ResObj resource)
    {
        switch (SourceOf(resource, out var pack))
        {
            case ResSource.Binary:
                LoadBinary(resource, pack!);
                break;
            case ResSource.Bundle:
                LoadBundleAsset(resource, (BundlePackInfo)pack!);
                break;
            default:
                LoadBuiltIn(resource);
                break;
        }
    }

    private static void LoadBuiltIn(ResObj resource)
    {
        var content = BuiltInResources.Load(resource.Path);
        if (content == null)
        {
            KelpLog.LogE("Resource.Load Fail:" + resource.Path);
            return;
        }

        resource.SetContent(PostProcess(content));
    }

    private static void LoadBinary(ResObj resource, ResPackInfo pack)
    {
        // An outside file is read from the update folder, any other from the packaged folder.
        // OriginPath keeps the extension, which the file name on disk needs.
        byte[]? bytes = pack.IsOutside(resource.Path)
            ? FileUtil.ReadFile(FileUtil.CombinePaths([FileUtil.GetIFSExtractPath(), pack.Path, resource.OriginPath]))
            : FileUtil.ReadFile(FileUtil.CombinePaths([FileUtil.GetStreamingAssetsPath(string.Empty), pack.Path, resource.OriginPath]));
        if (bytes != null)
        {
            resource.SetContent(new BinaryObject(resource.Name) { m_data = bytes });
        }
    }

    private void LoadBundleAsset(ResObj resource, BundlePackInfo pack)
    {
        var bundles = BundleService.GetInstance();
        TakeBundleReference(resource, pack, bundles);
        var bundle = bundles.GetBundle(pack.Path);
        if (bundle == null)
        {
            KelpLog.LogE("Loading bundle failed for path:{0}, bundle path:{1}", resource.Path, pack.Path);
            return;
        }

        // The asset name needs an extension: "UI/Main" with none known becomes
        // "Assets/Resources/UI/Main.prefab".
        FillExt(resource, pack);
        try
        {
            resource.SetContent(PostProcess(bundle.LoadAsset(BundleAssetPrefix + resource.Path + resource.Ext)));
        }
        catch (Exception e)
        {
            // The entry is left without content, which GetResourceInternal treats as a failed
            // load.
            KelpLog.LogE("Load asset failed, path:{0}, error:{1}", resource.Path, e.Message);
        }

        // The configuration's pack for the path is this pack, so it is told directly.
        bundles.OnAssetLoaded(pack);
    }

    /// <summary>Opens the bundle for the entry unless the entry already holds a reference of it while it is open.</summary>
    private static void TakeBundleReference(ResObj resource, BundlePackInfo pack, BundleService bundles)
    {
        // The flag alone is not enough: the bundle may have been closed since, and then it must be
        // opened again.
        if (resource.HoldsBundleRef && bundles.GetBundle(pack.Path) != null)
        {
            return;
        }

        bool wasOpen = bundles.BundleDict.TryGetValue(pack.Path, out var before);
        // The count is copied before LoadSync, which may raise it on this same object.
        int count = wasOpen ? before!.RefCnt : 0;
        bundles.LoadSync(pack);
        // A reference was gained if the bundle is newly open, its count rose (2 to 3), or another
        // object replaced it. The same object still at 2 gave none, so none may be given back
        // later.
        resource.HoldsBundleRef = bundles.BundleDict.TryGetValue(pack.Path, out var after) && (!wasOpen || after!.RefCnt > count || !ReferenceEquals(before, after));
    }

    private static void FillExt(ResObj resource, BundlePackInfo pack)
    {
        if (resource.Ext.Length == 0)
        {
            // Ext is changed but OriginPath is not, so the cache key stays valid for Remove.
            resource.Ext = pack.GetResExt(resource.Path) ?? string.Empty;
            if (resource.Ext.Length == 0)
            {
                resource.Ext = DefaultBundleExt;
            }
        }
    }
}
