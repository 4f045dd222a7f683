using System.Collections;
using KelpEngine.Base;
using KelpEngine.Res;

namespace KelpEngine.IFS;

/// <summary>What became of the local list when a local file check read it.</summary>
public enum IFSLocalListState
{
    /// <summary>Not read yet.</summary>
    None = 0,

    /// <summary>Read and parsed; <see cref="IFSLocalFileCheck.List"/> holds it.</summary>
    Read = 1,

    /// <summary>No list file (or a list name that may not be joined to the folder).</summary>
    Missing = 2,

    /// <summary>The file is there but is not a file list.</summary>
    Unreadable = 3,
}

/// <summary>
/// The local file check shared by the update session and the two checkers: read the local list
/// from the folder, then digest each listed file and compare it with the list. Run it as a nested
/// routine (<c>yield return check.Run()</c>); the list is read at once, the walk starts one frame
/// later and the routine ends one frame after the walk, pacing the digests by
/// <see cref="IFSLocalCheckRules.FilesPerFrame"/>.
/// <para>
/// A file is whole only when it exists and its digest equals the listed one, which must not be
/// empty. A name that is absolute or has a ".." part counts as a damaged file and is never joined
/// to the folder, so nothing outside it is read.
/// </para>
/// </summary>
public sealed class IFSLocalFileCheck
{
    private readonly string _folder;
    private readonly string _listFileName;
    private readonly IFSLocalCheckRules _rules;

    public IFSLocalFileCheck(string folder, string listFileName, IFSLocalCheckRules rules)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(rules);
        _folder = folder;
        _listFileName = listFileName ?? string.Empty;
        _rules = rules;
    }

    /// <summary>The local list with any damage marks, or null when there is none.</summary>
    public UFileInfoList? List { get; private set; }

    public IFSLocalListState ListState { get; private set; }

    /// <summary>Damaged or missing files found (the walk may have stopped at the first).</summary>
    public int HackedCount { get; private set; }

    /// <summary>Entries digested so far.</summary>
    public int CheckedCount { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>
    /// True when <paramref name="entry"/> names a file inside <paramref name="folder"/> whose digest
    /// equals the entry's under <paramref name="comparison"/>.
    /// </summary>
    public static bool IsFileWhole(string folder, UFileInfo entry, StringComparison comparison)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (string.IsNullOrEmpty(entry.MD5Num) || !SafePath.TryCombine(folder, entry.FileName, out string path) || !File.Exists(path))
        {
            return false;
        }

        string digest = FileUtil.GetFileMd5ByFileStream(path);
        return digest.Length > 0 && string.Equals(digest, entry.MD5Num, comparison);
    }

    /// <summary>
    /// The check. <paramref name="progress"/>, when given, hears the walk's progress before each
    /// of its waits (entry index ÷ entry count) and 1 before the last wait, with or without a
    /// list; returning false ends the routine there, without its wait.
    /// </summary>
    public IEnumerator Run(Func<float, bool>? progress = null)
    {
        ReadList();
        yield return null;

        UFileInfoList? list = List;
        if (list != null)
        {
            int count = list.FileList.Count;
            int perFrame = Math.Max(1, _rules.FilesPerFrame);
            for (int i = 0; i < count; i++)
            {
                UFileInfo entry = list.FileList[i];
                CheckedCount++;
                if (!IsFileWhole(_folder, entry, _rules.DigestComparison))
                {
                    KelpLog.LogE(_rules.HackedLine + entry.FileName);
                    HackedCount++;
                    if (_rules.MarkHacked)
                    {
                        entry.MD5Num = UFileInfo.HackedMd5;
                    }

                    if (_rules.StopAtFirstHacked)
                    {
                        break;
                    }
                }

                if (i % perFrame == 0)
                {
                    if (progress != null && !progress((float)i / count))
                    {
                        yield break;
                    }

                    yield return null;
                }
            }
        }

        if (progress != null && !progress(1f))
        {
            yield break;
        }

        yield return null;
        IsDone = true;
    }

    private void ReadList()
    {
        if (!SafePath.TryCombine(_folder, _listFileName, out string path) || !File.Exists(path))
        {
            ListState = IFSLocalListState.Missing;
            return;
        }

        List = UFileInfoList.FromJson(FileUtil.ReadFile(path));
        if (List != null)
        {
            ListState = IFSLocalListState.Read;
            return;
        }

        ListState = IFSLocalListState.Unreadable;
        if (_rules.ListErrorLine != null)
        {
            KelpLog.LogE(_rules.ListErrorLine);
        }
    }
}
