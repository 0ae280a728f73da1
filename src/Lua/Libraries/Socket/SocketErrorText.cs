using System.Net.Sockets;
using System.Text;

namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>The short error texts scripts compare against ("timeout", "closed", "connection refused").</summary>
public static class SocketErrorText
{
    /// <summary>The wait ran out before the operation could finish.</summary>
    public const string Timeout = "timeout";

    /// <summary>The connection is gone (closed by either side, reset or aborted).</summary>
    public const string Closed = "closed";

    /// <summary>The script text for a platform socket error.</summary>
    public static string For(SocketError error) => error switch
    {
        SocketError.TimedOut or SocketError.WouldBlock => Timeout,
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown
            or SocketError.NotConnected or SocketError.Disconnecting => Closed,
        SocketError.ConnectionRefused => "connection refused",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "host not found",
        SocketError.HostUnreachable => "host is unreachable",
        SocketError.NetworkUnreachable => "network is unreachable",
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.AddressNotAvailable => "address not available",
        SocketError.AccessDenied => "permission denied",
        _ => Words(error.ToString()),
    };

    private static string Words(string name)
    {
        var text = new StringBuilder(name.Length + 4);
        foreach (char c in name)
        {
            if (char.IsUpper(c) && text.Length > 0) text.Append(' ');
            text.Append(char.ToLowerInvariant(c));
        }
        return text.ToString();
    }
}
