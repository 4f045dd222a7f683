namespace KelpEngine.IFS;

/// <summary>What a local check found, as the Lua logic reads it.</summary>
public sealed class IFSLocalCheckerResult
{
    public string CheckName { get; set; } = string.Empty;

    /// <summary>The local list was read.</summary>
    public bool IsSuccess { get; set; }

    /// <summary>No damaged or missing file was found.</summary>
    public bool LocalIsFull { get; set; }
}

/// <summary>What an update check found, as the Lua logic reads it.</summary>
public sealed class IFSUpdateCheckerResult
{
    public string CheckName { get; set; } = string.Empty;

    /// <summary>Both lists were read.</summary>
    public bool IsSuccess { get; set; }

    /// <summary><see cref="UpdateSize"/> is above 0.</summary>
    public bool IsHaveUpdate { get; set; }

    /// <summary>Bytes an update would fetch.</summary>
    public int UpdateSize { get; set; }
}

/// <summary>Called once when a local check completes; not after a stop.</summary>
public delegate void IFSLocalCheckerDelegate(string checkName, IFSLocalCheckerResult result);

/// <summary>Called once when an update check completes; not after a stop.</summary>
public delegate void IFSUpdateCheckerDelegate(string checkName, IFSUpdateCheckerResult result);
