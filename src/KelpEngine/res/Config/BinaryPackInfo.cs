namespace KelpEngine.Res;

/// <summary>A pack whose resources are plain files at the pack's path joined with the resource's file name.</summary>
public sealed class BinaryPackInfo : ResPackInfo
{
    public override byte GetPackType() => 1;

    protected override bool CheckLocation()
    {
        foreach (var info in Resources)
        {
            if (FileUtil.IsExistInIFSExtraFolder(info.Path + info.Ext))
            {
                info.Outside = true;
            }
        }

        return true;
    }

    // The files of a pack with the empty path lie directly in the update folder.
    protected override void CheckPackPath(string path, int offset)
    {
        if (path.Length > 0)
        {
            base.CheckPackPath(path, offset);
        }
    }
}
