namespace KelpEngine.IFS;

/// <summary>
/// How one user runs the local file check: the update session, the update checker and the local
/// checker each have a preset. What a missing list means (the session counts it as an error) is
/// left to the caller, which reads <see cref="IFSLocalFileCheck.ListState"/>.
/// </summary>
public sealed record IFSLocalCheckRules
{
    /// <summary>Exact digests, every damaged entry marked, two files a frame, a list that does not parse left unlogged.</summary>
    public static IFSLocalCheckRules Session { get; } = new()
    {
        DigestComparison = StringComparison.Ordinal,
        HackedLine = "IFSSessionProcessor: Local Res File Hacked:",
        MarkHacked = true,
        FilesPerFrame = 2,
    };

    /// <summary>Digests without regard to case, every damaged entry marked, two files a frame.</summary>
    public static IFSLocalCheckRules UpdateChecker { get; } = new()
    {
        DigestComparison = StringComparison.OrdinalIgnoreCase,
        ListErrorLine = "IFSUpdateChecker Local File List File Error",
        HackedLine = "IFSUpdateChecker: IFSUpdateChecker Local Res File Hacked:",
        MarkHacked = true,
        FilesPerFrame = 2,
    };

    /// <summary>Digests without regard to case, the walk stops at the first damaged file, one file a frame.</summary>
    public static IFSLocalCheckRules LocalChecker { get; } = new()
    {
        DigestComparison = StringComparison.OrdinalIgnoreCase,
        ListErrorLine = "IFSLocalChecker Local File List Error",
        HackedLine = "IFSLocalChecker: IFSLocalChecker Local Res File Hacked:",
        StopAtFirstHacked = true,
        FilesPerFrame = 1,
    };

    /// <summary>How a file's digest is compared with the list's.</summary>
    public StringComparison DigestComparison { get; init; } = StringComparison.Ordinal;

    /// <summary>Error line for a list file that exists but does not parse; null for none.</summary>
    public string? ListErrorLine { get; init; }

    /// <summary>Error line for a damaged or missing file, followed by its name.</summary>
    public required string HackedLine { get; init; }

    /// <summary>Write <see cref="UFileInfo.HackedMd5"/> into a damaged entry, so the diff fetches it again.</summary>
    public bool MarkHacked { get; init; }

    /// <summary>End the walk at the first damaged file.</summary>
    public bool StopAtFirstHacked { get; init; }

    /// <summary>Files digested per frame: the walk waits a frame after every entry whose index is a multiple of this.</summary>
    public int FilesPerFrame { get; init; } = 1;
}
