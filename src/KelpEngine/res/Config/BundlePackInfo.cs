/*
 * Reads a bundle's record and links it to the bundles it needs. Read takes the common part from
 * the base class, then flags, life and optional dependency names; ProcessDependency turns those
 * names into objects once the other packs are known.
 */
using KelpEngine.Base;

namespace KelpEngine.Res;

/// <summary>One engine asset bundle of the configuration.</summary>
public sealed class BundlePackInfo : ResPackInfo
{
    public int Flags;

    public EBundleLife Life;

    /// <summary>The packs this bundle depends on, separated by ","; null when the record has none.</summary>
    public string? DependencyNames;

    /// <summary>Null until a dependency was found.</summary>
    public List<BundlePackInfo>? Dependencies;

    /// <summary>
    /// CheckLocation gives all resources the same value, so the first speaks for the pack; a pack
    /// without resources counts as not outside.
    /// </summary>
    public bool Outside => Resources != null && Resources.Count > 0 && Resources[0].Outside;

    public override byte GetPackType() => 0;

    public override void Read(byte[] data, ref int offset)
    {
        base.Read(data, ref offset);
        // Pack paths are compared with exact case in ResPackConfig, so lookups of a bundle need
        // the lower-case form.
        Path = Path.ToLowerInvariant();
        Flags = MemoryOperator.ReadInt(data, ref offset);
        Life = (EBundleLife)MemoryOperator.ReadShort(data, ref offset);
        if (MemoryOperator.ReadByte(data, ref offset) == 1)
        {
            int at = offset;
            DependencyNames = MemoryOperator.ReadString(data, ref offset);
            foreach (string name in DependencyNames.Split(','))
            {
                if (name.Length > 0 && !SafePath.IsSafeRelativeName(name))
                {
                    throw new ResPackFormatException(at, "the dependency \"" + name + "\" of \"" + Path + "\" is not a plain relative name");
                }
            }
        }
    }

    public override void ProcessDependency(List<ResPackInfo>? loaded)
    {
        if (string.IsNullOrEmpty(DependencyNames) || loaded == null || loaded.Count == 0)
        {
            return;
        }

        // Starting from null lets this run again after a merge without doubled entries. With "a,b"
        // and only "a" loaded, the list holds one bundle and nothing is logged; the error below
        // needs every name to miss.
        Dependencies = null;
        foreach (string name in DependencyNames.Split(','))
        {
            foreach (var pack in loaded)
            {
                if (pack is BundlePackInfo bundle && string.Equals(bundle.Path, name, StringComparison.OrdinalIgnoreCase))
                {
                    (Dependencies ??= new List<BundlePackInfo>(1)).Add(bundle);
                }
            }
        }

        if (Dependencies == null)
        {
            KelpLog.LogE("Specify DependencyNames {0}, but no dependency instance. bundle:{1}", DependencyNames, Path);
        }
    }

    /// <summary>
    /// With Flags 40 (32 + 8), NoBundle and LZ4 are set; None always gives false.
    /// </summary>
    public bool HasFlag(EBundleFlag flag) => (Flags & (int)flag) > 0;

    public bool IsNoBundle() => HasFlag(EBundleFlag.NoBundle);

    protected override bool CheckLocation()
    {
        bool outside = FileUtil.IsExistInIFSExtraFolder(Path);
        foreach (var info in Resources)
        {
            info.Outside = outside;
        }

        return true;
    }
}
