using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace LuaFramework;

/// <summary>
/// One TCP connection of the <see cref="SocketClient"/>, from its connect to its end: the connect, the
/// read loop that feeds the frame splitter, and an ordered send queue. Everything here runs on the
/// runtime's I/O threads; the owner is told of the outcome and decides what the scripts see.
/// </summary>
/// <remarks>
/// Each connection has its own splitter and read buffer, so the unfinished tail of a connection that
/// broke mid-frame never leaks into the next one, and a stale read loop can never touch a newer one.
/// </remarks>
internal sealed class GatewayConnection
{
    private readonly SocketClient owner;
    private readonly TcpClient client;
    private readonly FrameSplitter memStream;
    private readonly byte[] byteBuffer = new byte[SocketClient.MAX_READ];
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private NetworkStream? outStream;
    private int ended;

    public GatewayConnection(SocketClient owner, TcpClient client)
    {
        this.owner = owner;
        this.client = client;
        memStream = new FrameSplitter(owner.OnReceivedMessage(this));
    }

    /// <summary>True between the completed connect and the end of the connection.</summary>
    public bool IsConnected => outStream is not null && Volatile.Read(ref ended) == 0 && client.Connected;

    /// <summary>The splitter of this connection (read by tests for its bound).</summary>
    public FrameSplitter Splitter => memStream;

    /// <summary>Starts the asynchronous connect; the rest of the connection's life follows from it.</summary>
    public void Start(IPAddress[] addresses, int port) => _ = RunAsync(addresses, port);

    /// <summary>Queues bytes to go out after everything queued before them.</summary>
    public bool Send(byte[] bytes) => outgoing.Writer.TryWrite(bytes);

    /// <summary>Ends the connection without reporting anything.</summary>
    public void Close()
    {
        Interlocked.Exchange(ref ended, 1);
        outgoing.Writer.TryComplete();
        client.Close();
    }

    private async Task RunAsync(IPAddress[] addresses, int port)
    {
        try
        {
            await client.ConnectAsync(addresses, port).ConfigureAwait(false);
            outStream = client.GetStream();
        }
        catch (Exception exception)
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) owner.OnConnectFailed(this, exception.Message);
            return;
        }

        owner.OnConnected(this);
        _ = WriteLoopAsync(outStream);
        await ReadLoopAsync(outStream).ConfigureAwait(false);
    }

    private async Task ReadLoopAsync(NetworkStream stream)
    {
        try
        {
            while (true)
            {
                await owner.WaitForQueueRoomAsync().ConfigureAwait(false);
                var bytesRead = await stream.ReadAsync(byteBuffer.AsMemory()).ConfigureAwait(false);
                if (bytesRead < 1)
                {
                    End(DisType.Disconnect, "bytesRead < 1");
                    return;
                }

                owner.CountReceived(bytesRead);
                memStream.OnReceive(byteBuffer.AsSpan(0, bytesRead));
            }
        }
        catch (Exception exception)
        {
            End(DisType.Exception, exception.Message);
        }
    }

    private async Task WriteLoopAsync(NetworkStream stream)
    {
        try
        {
            await foreach (var bytes in outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
                await stream.WriteAsync(bytes).ConfigureAwait(false);
        }
        catch (Exception exception)
        {
            End(DisType.Exception, exception.Message);
        }
    }

    private void End(DisType kind, string text)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return;
        outgoing.Writer.TryComplete();
        owner.OnConnectionEnded(this, kind, text);
    }
}
