/*
 * Loads resources through routines that fill in a request the caller can poll. The entry for the
 * path is taken first; if it already has content the request is complete on return, otherwise its
 * source picks the built-in, binary or bundle routine. The bundle routine makes sure the bundle is
 * open, then hands over to the asset routine, or to the built-in one when the pack has no bundle.
 * Routines write content into the entry before completing the request, so a caller that sees
 * isDone finds the final state.
 */
using System.Collections;

using KelpEngine.Base;

using Vireo.Bundles;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Web;

using VireoBundle = Vireo.Bundles.Bundle;

namespace KelpEngine.Res;

public sealed partial class ResService
{
    /// <summary>
    /// Gives null, with no entry taken, for an empty or refused path or when there is no cache.
    /// </summary>
    public ResObjRequest? GetResourceAsync(string? path)
    {
        if (string.IsNullOrEmpty(path) || _resCache == null || IsRefusedPath(path, "GetResourceAsync"))
        {
            return null;
        }

        var request = new ResObjRequest();
        var entry = TakeEntry(path);
        if (entry.Content != null)
        {
            request.Complete(entry);
            return request;
        }

        switch (SourceOf(entry, out var pack))
        {
            case ResSource.Binary:
                StartRoutine(LoadBinaryAsync(entry, pack!, request));
                break;
            case ResSource.Bundle:
                StartRoutine(LoadBundleAsync(entry, (BundlePackInfo)pack!, request));
                break;
            default:
                StartRoutine(LoadBuiltInAsync(entry, request));
                break;
        }

        return request;
    }

    private static IEnumerator LoadBuiltInAsync(ResObj resource, ResObjRequest request)
    {
        var load = BuiltInResources.LoadAsync(resource.Path);
        yield return load;
        resource.SetContent(PostProcess(load.Asset));
        request.Complete(resource);
    }

    private static IEnumerator LoadBinaryAsync(ResObj resource, ResPackInfo pack, ResObjRequest request)
    {
        string folder = pack.IsOutside(resource.Path) ? FileUtil.GetIFSExtractPathWithHeader() : FileUtil.GetStreamingAssetsPathWithHeader(string.Empty);
        using var web = WebRequest.Get(FileUtil.CombinePaths([folder, pack.Path, resource.OriginPath])).Send();
        while (!web.IsDone)
        {
            request.progress = web.DownloadProgress;
            yield return null;
        }

        if (web.Result == WebRequestResult.Success)
        {
            resource.SetContent(new BinaryObject(resource.Name) { m_data = web.Data });
        }

        request.Complete(resource);
    }

    private IEnumerator LoadBundleAsync(ResObj resource, BundlePackInfo pack, ResObjRequest request)
    {
        // The same default as the synchronous load, so both name the same asset.
        FillExt(resource, pack);
        var bundles = BundleService.GetInstance();
        if (bundles.GetBundle(pack.Path) != null)
        {
            TakeBundleReference(resource, pack, bundles);
            yield return LoadAssetAsync(resource, pack, request);
            yield break;
        }

        // Reached only when the bundle is not open yet. A pack outside the package skips this
        // shortcut and goes on to the bundle load.
        if (!pack.Outside && pack.IsNoBundle())
        {
            yield return LoadBuiltInAsync(resource, request);
            yield break;
        }

        // The callbacks below set these three. If neither runs, ended stays false and the failure
        // is logged with an empty error text.
        bool ended = false;
        bool opened = false;
        string? error = null;
        yield return bundles.StartRoutine(bundles.LoadAsync(
            pack,
            open =>
            {
                ended = true;
                opened = open != null && EngineObject.IsAlive(open.Bundle);
                if (open != null && !resource.HoldsBundleRef)
                {
                    resource.HoldsBundleRef = true;
                }
                else if (open != null)
                {
                    // A synchronous load of the entry meanwhile already holds its reference.
                    bundles.Unload(pack, false);
                }
            },
            (_, text) =>
            {
                ended = true;
                error = text;
            },
            null));

        if (opened)
        {
            yield return LoadAssetAsync(resource, pack, request);
            yield break;
        }

        if (ended && error == null)
        {
            KelpLog.LogE("Async loading bundle failed, resource:{0}, bundle:{1}", resource.OriginPath, pack.Path);
        }
        else
        {
            KelpLog.LogE("Load bundle failed, error:{0}", error ?? string.Empty);
        }

        // Only a bundle that fails to open gives a null resource; an asset missing from an open
        // bundle gives an entry without content.
        request.Complete(null);
        Remove(resource, true);
    }

    private IEnumerator LoadAssetAsync(ResObj resource, BundlePackInfo pack, ResObjRequest request)
    {
        var bundles = BundleService.GetInstance();
        BundleAssetRequest? load = null;
        var bundle = bundles.GetBundle(pack.Path);
        // Only the start of the load is guarded, because C# allows no yield return inside a try
        // that has a catch. After the exception load stays null, and the request still completes
        // below.
        try
        {
            // The asset name puts the extension back: "ui/main.prefab" is split into Path
            // "ui/main" and Ext ".prefab", then joined behind the prefix.
            load = bundle?.LoadAssetAsync(BundleAssetPrefix + resource.Path + resource.Ext, typeof(EngineObject));
        }
        catch (MissingReferenceException e)
        {
            KelpLog.LogE("Bundle is unloaded when loading asset asynchronous. exception:{0}", e.Message);
        }

        if (load != null)
        {
            while (!load.IsDone)
            {
                request.progress = load.Progress;
                yield return null;
            }

            if (load.Asset != null)
            {
                resource.SetContent(PostProcess(load.Asset));
            }
            else if (bundle != null && bundle.IsDestroyed)
            {
                KelpLog.LogE("Bundle is unloaded when loading asset asynchronous. exception:{0}", "the bundle \"" + bundle.Name + "\" has been unloaded");
            }

            bundles.OnAssetLoaded(resource.Path);
        }

        request.Complete(resource);
    }
}
