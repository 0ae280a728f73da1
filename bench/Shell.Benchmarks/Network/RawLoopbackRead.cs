using System.Net;
using System.Net.Sockets;

namespace Tarnvale.Shell.Benchmarks.Network;

/// <summary>
/// The limit of the frame benchmarks: a loopback server blasting the wire to a plain socket whose
/// blocking read loop only counts the bytes.
/// </summary>
public sealed class RawLoopbackRead : IDisposable
{
    private readonly byte[] wire;
    private readonly byte[] readBuffer = new byte[LuaFramework.SocketClient.MAX_READ];
    private readonly LoopbackBlaster server;
    private readonly Socket client;

    public RawLoopbackRead(byte[] wire)
    {
        this.wire = wire;
        server = new LoopbackBlaster(wire);
        client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = 1 << 20 };
        var connecting = client.ConnectAsync(IPAddress.Loopback, server.Port);
        server.Accept();
        connecting.GetAwaiter().GetResult();
    }

    /// <summary>Has the server send the wire once and reads all of it; returns the bytes read.</summary>
    public long ReadAll()
    {
        var sending = server.BlastAsync();
        var total = 0L;
        while (total < wire.Length) total += client.Receive(readBuffer);
        sending.GetAwaiter().GetResult();
        return total;
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }
}
