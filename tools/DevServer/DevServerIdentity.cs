using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnvale.DevServer.Gateway;

namespace Tarnvale.DevServer;

/// <summary>
/// How a dev server tells another instance that a taken port is its own: the CDN answers a small
/// identity route, the gateway echoes a heartbeat. Anything else on the port is another program.
/// </summary>
public static class DevServerIdentity
{
    /// <summary>The CDN's identity route.</summary>
    public const string Path = "/.dev-server/identity";

    /// <summary>The identity route's answer.</summary>
    public const string Answer = "tarnvale-dev-server";

    private const int ProbeSequence = 0x5EED;

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Serves the identity route.</summary>
    public static void Map(WebApplication app) => app.MapGet(Path, () => Results.Text(Answer));

    /// <summary>Whether the program on <paramref name="port"/> is a dev server's CDN; otherwise what it answered.</summary>
    public static async Task<(bool Ours, string Answer)> ProbeCdnAsync(int port)
    {
        using var client = new HttpClient { Timeout = ProbeTimeout };
        try
        {
            using var response = await client.GetAsync($"http://127.0.0.1:{port}{Path}").ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode && body == Answer) return (true, "is a dev server");
            return (false, $"answered the dev server's identity check with HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (false, $"does not answer HTTP like a dev server ({e.Message})");
        }
    }

    /// <summary>Whether the program on <paramref name="port"/> is a dev server's gateway (it echoes a heartbeat); otherwise what it did.</summary>
    public static async Task<(bool Ours, string Answer)> ProbeGatewayAsync(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token).ConfigureAwait(false);
            await socket.SendAsync(new PayloadWriter(GatewayMessageId.Heartbeat).Int(1, ProbeSequence).ToFrame(), timeout.Token).ConfigureAwait(false);
            var header = await ReceiveExactlyAsync(socket, 2, timeout.Token).ConfigureAwait(false);
            var payload = await ReceiveExactlyAsync(socket, BinaryPrimitives.ReadUInt16BigEndian(header), timeout.Token).ConfigureAwait(false);
            return Echoes(payload) ? (true, "is a dev server") : (false, "answered the dev server's heartbeat with something else");
        }
        catch (OperationCanceledException)
        {
            return (false, $"did not answer the dev server's heartbeat within {ProbeTimeout.TotalSeconds:0} s");
        }
        catch (SocketException e)
        {
            return (false, $"refused the dev server's heartbeat ({e.Message})");
        }
    }

    /// <summary>Whether a payload is the heartbeat reply carrying the probe's sequence.</summary>
    private static bool Echoes(byte[] payload)
    {
        if (payload.Length < 4 || BinaryPrimitives.ReadInt32LittleEndian(payload) != (int)GatewayMessageId.Heartbeat) return false;
        try
        {
            return new PayloadReader(payload).Int(1) == ProbeSequence;
        }
        catch (GatewayProtocolException)
        {
            return false;
        }
    }

    private static async Task<byte[]> ReceiveExactlyAsync(Socket socket, int count, CancellationToken cancellation)
    {
        var buffer = new byte[count];
        for (var read = 0; read < count;)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(read), cancellation).ConfigureAwait(false);
            if (n == 0) throw new SocketException((int)SocketError.ConnectionReset);
            read += n;
        }

        return buffer;
    }
}
