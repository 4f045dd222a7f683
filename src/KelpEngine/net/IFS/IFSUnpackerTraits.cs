namespace KelpEngine.IFS;

/// <summary>Where the two streaming unpackers differ: their time-out, a few rules and their texts.</summary>
internal sealed record IFSUnpackerTraits
{
    public static readonly IFSUnpackerTraits Proxy = new()
    {
        TimeoutSeconds = 200,
        BeginWaitsForRequest = false,
        RestartOnNewLength = false,
        AcceptsDataAfterEnd = false,
        SignatureLineBeforeCheck = true,
        RequestErrorCheckedFirst = true,
        FileUrlError = "IFSProxy Error FileUrl",
        DuplicateBeginError = "IFSProxy Duplicate Begin",
        BeginLine = "IFSProxy Begin:",
        LengthLine = "IFSProxy ReceiveContentLength:{0:D} ",
        LengthError = "IFSProxy Error ContentLength",
        DataBeforeLengthError = "IFSProxy Error Data Before ContentLength",
        SignatureError = "IFSProxy DealSignatureData Error Signature ",
        CompleteLine = "IFSProxy CompleteContent",
        NetError = "IFSProxy Net Error:",
    };

    public static readonly IFSUnpackerTraits Downloader = new()
    {
        TimeoutSeconds = 100,
        BeginWaitsForRequest = true,
        RestartOnNewLength = true,
        AcceptsDataAfterEnd = true,
        SignatureLineBeforeCheck = false,
        RequestErrorCheckedFirst = false,
        FileUrlError = "Error FileUrl",
        DuplicateBeginError = "Duplicate Begin Session",
        BeginLine = "IFSFileDownloader Begin:",
        LengthLine = "IFSDownloader ReceiveContentLength:{0:D} ",
        LengthError = "IFSDownloader Error ContentLength",
        DataBeforeLengthError = "IFSDownloader Error Data Before ContentLength",
        SignatureError = "IFSDownloader DealSignatureData Error Signature ",
        CompleteLine = "IFSDownloader CompleteContent",
        NetError = "IFSFileDownloader Net Error:",
    };

    public required int TimeoutSeconds { get; init; }

    /// <summary>Begin ends when the request has ended, instead of one frame after sending.</summary>
    public required bool BeginWaitsForRequest { get; init; }

    /// <summary>A length announced again starts the parse over, instead of being ignored.</summary>
    public required bool RestartOnNewLength { get; init; }

    /// <summary>Data after an error or completion is taken and parsed, instead of refused.</summary>
    public required bool AcceptsDataAfterEnd { get; init; }

    /// <summary>The signature line comes before the check with the value read, instead of after a good check.</summary>
    public required bool SignatureLineBeforeCheck { get; init; }

    /// <summary>Update looks at the request's error before the flags, instead of after them.</summary>
    public required bool RequestErrorCheckedFirst { get; init; }

    public required string FileUrlError { get; init; }

    public required string DuplicateBeginError { get; init; }

    public required string BeginLine { get; init; }

    public required string LengthLine { get; init; }

    public required string LengthError { get; init; }

    public required string DataBeforeLengthError { get; init; }

    public required string SignatureError { get; init; }

    public required string CompleteLine { get; init; }

    public required string NetError { get; init; }
}
