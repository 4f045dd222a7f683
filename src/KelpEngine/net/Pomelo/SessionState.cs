namespace KelpEngine.Pomelo;

/// <summary>The game-server session's states as the Lua logic sees them (passed as integers).</summary>
public enum SessionState
{
    None = 0,
    Start = 1,
    StartError = 2,
    Retry = 3,
    RetryFailed = 4,
    Successed = 5,
}
