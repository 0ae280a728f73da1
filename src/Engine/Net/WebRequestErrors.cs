/*
 * Supplies the failure wording that WebRequest puts into its connection errors. Cancellations use
 * the fixed texts, picked by which token source fired, while transport exceptions go through a
 * classifier that pairs a short kind with the root cause's message. It holds no state, so
 * background requests can call it concurrently.
 */
using System.Net.Http;
using System.Net.Sockets;

namespace Tarnvale.Engine.Net;

/// <summary>Turns what went wrong in a request into the error text callers log and report.</summary>
internal static class WebRequestErrors
{
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";

    /// <summary>The error text of a transport failure: a short kind, then the detail in parentheses.</summary>
    public static string Describe(Exception exception)
    {
        // Order matters: the specific HTTP error kinds come first, then the socket error at the
        // root, then the broad types. An HttpRequestException of unknown kind wrapping a
        // HostNotFound socket error thus still reads "Cannot resolve destination host"; with the
        // broad arm earlier it would read "Connection lost".
        var kind = exception switch
        {
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Unable to complete SSL connection",
            HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "Connection closed before the response was complete",
            HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse } => "Received an invalid response",
            HttpRequestException { HttpRequestError: HttpRequestError.ConfigurationLimitExceeded } => "Response exceeded a configured limit",
            _ when Innermost(exception) is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain } => "Cannot resolve destination host",
            _ when Innermost(exception) is SocketException => "Cannot connect to destination host",
            IOException or HttpRequestException => "Connection lost while receiving the response",
            _ => "Request failed",
        };
        return $"{kind} ({Innermost(exception).Message})";
    }

    /// <summary>
    /// Walks to the end of the InnerException chain; an exception without an inner one is returned
    /// itself, so the result is never null.
    /// </summary>
    private static Exception Innermost(Exception exception)
    {
        while (exception.InnerException is not null) exception = exception.InnerException;
        return exception;
    }
}
