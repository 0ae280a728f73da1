namespace Tarnvale.Engine.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>The server answered with a status below 400 and the body arrived whole.</summary>
    Success,

    /// <summary>No answer: the host could not be resolved or reached, the request timed out or was aborted, the connection broke, or the file could not be read.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more; the body it sent is still available.</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be processed (for example written to its download file).</summary>
    DataProcessingError,
}
