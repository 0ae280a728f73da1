using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tarnvale.DevServer.Gateway;

/// <summary>
/// One player's connection to the gateway: reads frames and hands their payloads to the game, and
/// sends queued frames in order. A player that does not read fast enough is dropped rather than
/// letting its queue grow without bound.
/// </summary>
internal sealed class GatewaySession
{
    private readonly TcpClient client;
    private readonly GatewayGame game;
    private readonly Action<string> log;
    private readonly Channel<byte[]> outgoing;
    private readonly CancellationTokenSource closing = new();

    public GatewaySession(int id, TcpClient client, GatewayGame game, GatewayOptions options)
    {
        Id = id;
        this.client = client;
        this.game = game;
        log = options.Log;
        Peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
        outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.MaxQueuedFramesPerPlayer) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    }

    /// <summary>Number of the connection, for the log.</summary>
    public int Id { get; }

    /// <summary>The remote end, for the log.</summary>
    public string Peer { get; }

    /// <summary>The uid the player logged in with; null before the login.</summary>
    public string? Uid { get; set; }

    /// <summary>Runs the connection until either side closes it.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, closing.Token);
        var stream = client.GetStream();
        var writing = WriteLoopAsync(stream, linked.Token);
        string reason;
        try
        {
            reason = await ReadLoopAsync(stream, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            reason = "closed by the gateway";
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException)
        {
            reason = exception.Message;
        }

        outgoing.Writer.TryComplete();
        await closing.CancelAsync().ConfigureAwait(false);
        try
        {
            await writing.ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The write side ends with the connection; its reason is the read side's.
        }

        client.Close();
        game.Leave(this, reason);
    }

    /// <summary>Queues a frame; a player whose queue is full is disconnected.</summary>
    public void Send(byte[] frame)
    {
        if (outgoing.Writer.TryWrite(frame) || closing.IsCancellationRequested) return;
        log($"gateway: player {Uid ?? Peer} reads too slowly ({Id}); disconnecting");
        Close();
    }

    /// <summary>Ends the connection.</summary>
    public void Close()
    {
        outgoing.Writer.TryComplete();
        closing.Cancel();
    }

    private async Task<string> ReadLoopAsync(NetworkStream stream, CancellationToken token)
    {
        var header = new byte[2];
        var payload = new byte[ushort.MaxValue];
        while (true)
        {
            var headerBytes = await stream.ReadAtLeastAsync(header, 2, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (headerBytes == 0) return "closed by the player";
            if (headerBytes < 2) return "closed by the player in the middle of a frame header";
            var length = BinaryPrimitives.ReadUInt16BigEndian(header);
            var payloadBytes = await stream.ReadAtLeastAsync(payload.AsMemory(0, length), length, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (payloadBytes < length) return $"closed by the player after {payloadBytes} of a frame's {length} bytes";
            game.Receive(this, payload.AsSpan(0, length));
        }
    }

    private async Task WriteLoopAsync(NetworkStream stream, CancellationToken token)
    {
        await foreach (var frame in outgoing.Reader.ReadAllAsync(token).ConfigureAwait(false))
            await stream.WriteAsync(frame, token).ConfigureAwait(false);
    }
}
