namespace TestPeers;

/// <summary>
/// One request the server saw: which endpoint and path, when it arrived (since the server started),
/// and how many requests were in progress on the server at that moment, itself included.
/// </summary>
public sealed record RequestRecord(string Endpoint, string Method, string Path, TimeSpan At, int InFlight);
