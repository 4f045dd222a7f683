namespace KelpEngine.Http;

/// <summary>
/// Progress and end of a file download, on the main thread. The end comes once, as
/// (true, id, true, 0) after a failure or (false, id, true, 1) after success.
/// </summary>
public delegate void HttpFileSessionDelegate(bool isError, uint sessionId, bool isEnd, float progress);
