namespace Vireo.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A response below 400 whose whole body reached the download handler.</summary>
    Success,

    /// <summary>
    /// The request never got a usable answer or the body broke off: no connection, a refused
    /// certificate, a time-out, a reset, or a body shorter than its announced length.
    /// </summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; the body is not delivered.</summary>
    ProtocolError,

    /// <summary>Stopped by <see cref="WebRequest.Abort"/> or <see cref="WebRequest.Dispose"/>.</summary>
    Aborted,
}
