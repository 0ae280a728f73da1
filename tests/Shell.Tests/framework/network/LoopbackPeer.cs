using System.Net;
using System.Net.Sockets;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>A scripted gateway on 127.0.0.1: accepts connections and sends exactly the bytes a test gives it.</summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public LoopbackPeer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Waits for the client's connection.</summary>
    public async Task<PeerConnection> AcceptAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var socket = await listener.AcceptSocketAsync(timeout.Token);
        socket.NoDelay = true;
        return new PeerConnection(socket);
    }

    public void Dispose() => listener.Stop();
}

/// <summary>The peer's side of one connection.</summary>
public sealed class PeerConnection(Socket socket) : IDisposable
{
    public Socket Socket => socket;

    public void Send(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty) bytes = bytes[socket.Send(bytes)..];
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes the client sent.</summary>
    public async Task<byte[]> ReceiveAsync(int count)
    {
        var bytes = new byte[count];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await new NetworkStream(socket, ownsSocket: false).ReadExactlyAsync(bytes, timeout.Token);
        return bytes;
    }

    /// <summary>A graceful close: the client reads 0 bytes.</summary>
    public void Close()
    {
        socket.Shutdown(SocketShutdown.Both);
        socket.Close();
    }

    public void Dispose() => socket.Dispose();
}
