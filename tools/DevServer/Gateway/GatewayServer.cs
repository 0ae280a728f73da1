using System.Net;
using System.Net.Sockets;

namespace Tarnvale.DevServer.Gateway;

/// <summary>
/// The development game gateway: a TCP server on 127.0.0.1 speaking the game's frames (a 2-byte
/// big-endian length, then the payload) and the sample game protocol of PROTOCOL.md. Runs in-process:
/// <see cref="Start"/> binds and returns at once, <see cref="Stop"/> closes every connection.
/// </summary>
public sealed class GatewayServer : IAsyncDisposable
{
    private readonly GatewayOptions options;
    private readonly GatewayGame game;
    private readonly object gate = new();
    private readonly HashSet<GatewaySession> sessions = [];
    private TcpListener? listener;
    private CancellationTokenSource? stopping;
    private Task running = Task.CompletedTask;
    private int nextSessionId;

    /// <summary>Creates a stopped gateway.</summary>
    public GatewayServer(GatewayOptions? options = null)
    {
        this.options = options ?? new GatewayOptions();
        game = new GatewayGame(this.options);
    }

    /// <summary>The bound address; null while stopped.</summary>
    public IPEndPoint? EndPoint { get; private set; }

    /// <summary>Open connections, logged in or not.</summary>
    public int ConnectionCount
    {
        get
        {
            lock (gate) return sessions.Count;
        }
    }

    /// <summary>Players logged in now.</summary>
    public int PlayerCount => game.PlayerCount;

    /// <summary>Binds 127.0.0.1 on <paramref name="port"/> (0 picks a free port) and starts serving.</summary>
    /// <exception cref="InvalidOperationException">The gateway is already running.</exception>
    /// <exception cref="SocketException">The port is taken.</exception>
    public IPEndPoint Start(int port = 0)
    {
        if (listener is not null) throw new InvalidOperationException($"The gateway already runs on {EndPoint}.");
        var bound = new TcpListener(IPAddress.Loopback, port);
        bound.Start();
        listener = bound;
        stopping = new CancellationTokenSource();
        EndPoint = (IPEndPoint)bound.LocalEndpoint;
        running = Task.WhenAll(AcceptLoopAsync(bound, stopping.Token), PushLoopAsync(stopping.Token));
        options.Log($"gateway: listening on {EndPoint}");
        return EndPoint;
    }

    /// <summary>Stops accepting, closes every connection and waits until they are gone.</summary>
    public async Task StopAsync()
    {
        if (listener is null) return;
        await stopping!.CancelAsync().ConfigureAwait(false);
        listener.Stop();
        GatewaySession[] open;
        lock (gate) open = [.. sessions];
        foreach (var session in open) session.Close();
        await running.ConfigureAwait(false);
        stopping.Dispose();
        listener = null;
        stopping = null;
        options.Log($"gateway: stopped on {EndPoint}");
        EndPoint = null;
    }

    /// <summary>Stops the gateway, blocking until it has (for hosts that stop synchronously).</summary>
#pragma warning disable RS0030 // synchronous stop for hosts that shut down synchronously, never on a frame thread
    public void Stop() => StopAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task AcceptLoopAsync(TcpListener bound, CancellationToken token)
    {
        var connections = new List<Task>();
        try
        {
            while (!token.IsCancellationRequested)
            {
                var client = await bound.AcceptTcpClientAsync(token).ConfigureAwait(false);
                client.NoDelay = true;
                var session = new GatewaySession(Interlocked.Increment(ref nextSessionId), client, game, options);
                lock (gate) sessions.Add(session);
                options.Log($"gateway: connection {session.Id} from {session.Peer}");
                connections.RemoveAll(t => t.IsCompleted);
                connections.Add(RunSessionAsync(session, token));
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException && token.IsCancellationRequested)
        {
            // Stopping ends the accept.
        }
        catch (Exception exception)
        {
            options.Log($"gateway: no longer accepting connections: {exception.GetType().Name}: {exception.Message}");
        }

        await Task.WhenAll(connections).ConfigureAwait(false);
    }

    private async Task RunSessionAsync(GatewaySession session, CancellationToken token)
    {
        try
        {
            await session.RunAsync(token).ConfigureAwait(false);
        }
        catch (Exception exception)
        {
            options.Log($"gateway: connection {session.Id} failed: {exception.GetType().Name}: {exception.Message}");
        }
        finally
        {
            lock (gate) sessions.Remove(session);
        }
    }

    private async Task PushLoopAsync(CancellationToken token)
    {
        using var timer = new PeriodicTimer(options.PushInterval, options.Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false)) game.Push();
        }
        catch (OperationCanceledException)
        {
            // Stopping ends the pushes.
        }
    }
}
