using System.Net;
using System.Net.Sockets;

namespace Tarnvale.Shell.Benchmarks.Network;

/// <summary>A loopback server that sends the same prepared bytes each time it is asked, to one client at a time.</summary>
public sealed class LoopbackBlaster : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte[] payload;
    private Socket? peer;

    public LoopbackBlaster(byte[] payload)
    {
        this.payload = payload;
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Accepts the client the caller is connecting.</summary>
    public void Accept()
    {
        peer?.Dispose();
        peer = listener.AcceptSocket();
        peer.NoDelay = true;
        peer.SendBufferSize = 1 << 20;
    }

    /// <summary>Sends the prepared bytes on a worker, so the caller can read them meanwhile.</summary>
    public Task BlastAsync() => Task.Run(() =>
    {
        ReadOnlySpan<byte> rest = payload;
        while (!rest.IsEmpty) rest = rest[peer!.Send(rest)..];
    });

    public void Dispose()
    {
        peer?.Dispose();
        listener.Stop();
    }
}
