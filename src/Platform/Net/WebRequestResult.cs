namespace Thumpmeter.Platform.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>An answer with a status below 400 (or a local file that was read).</summary>
    Success = 1,

    /// <summary>No answer: bad address, no connection, time-out, aborted, unreadable file.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more; the body is still available.</summary>
    ProtocolError = 3,
}
