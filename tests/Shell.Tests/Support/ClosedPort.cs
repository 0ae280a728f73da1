using System.Net;
using System.Net.Sockets;

namespace Tarnvale.Shell.Tests.Support;

/// <summary>
/// A loopback port that refuses connections and stays this test's: the socket is bound (so no other
/// program can take the port) but not listening, until <see cref="Listen"/>.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort() => socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>Starts accepting connections on the same port.</summary>
    public void Listen() => socket.Listen();

    public void Dispose() => socket.Dispose();
}
