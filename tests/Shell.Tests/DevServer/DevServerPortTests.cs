/*
 * Starts DevServerHost on ports that are already in use and checks how it reacts. A plain TCP
 * listener plays the other program, and Answer gives it a fixed reply. StartAsync takes the
 * content folders, then the CDN port, then the gateway port, and 0 leaves the choice of a free
 * port to the system. A foreign program leads to PortTakenException, while another dev server's
 * CDN is used as it is.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnvale.DevServer;

namespace Tarnvale.Shell.Tests.DevServer;

/// <summary>A dev server whose port is taken: by another dev server it shares, by any other program it refuses with the port's setting.</summary>
public sealed class DevServerPortTests : IAsyncDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tv-ports-").FullName;
    private readonly TcpListener foreign = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public DevServerPortTests() => foreign.Start();

    /// <summary>
    /// Port 0 was requested, so the real number is known only after Start, which the constructor
    /// has called.
    /// </summary>
    private int ForeignPort => ((IPEndPoint)foreign.LocalEndpoint).Port;

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends the pending accept or receive in Answer's loop before the listener
        // closes.
        await stop.CancelAsync();
        foreign.Stop();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>Another program on the port: it answers every connection with <paramref name="reply"/> and closes it.</summary>
    private void Answer(string reply) => _ = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            using var connection = await foreign.AcceptSocketAsync(stop.Token);
            // The request is read before replying, so the probing side has sent its question by
            // the time the connection closes.
            await connection.ReceiveAsync(new byte[4096], stop.Token);
            await connection.SendAsync(Encoding.ASCII.GetBytes(reply), stop.Token);
            connection.Shutdown(SocketShutdown.Both);
        }
    });

    [Fact]
    public async Task A_web_server_on_the_cdn_port_is_refused_with_its_answer_and_setting()
    {
        Answer("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        await using var host = new DevServerHost();

        var taken = await Assert.ThrowsAsync<PortTakenException>(() => host.StartAsync([root], ForeignPort, 0));

        // The setting's name tells the user which value to change, and it differs between the two
        // ports.
        Assert.Equal((ForeignPort, "CdnPort"), (taken.Port, taken.Setting));
        Assert.Contains("HTTP 404", taken.Answer);
        Assert.False(host.OwnsGateway);
    }

    /// <summary>
    /// The CDN gets a free port and only the gateway's is taken. The failed start must not leave
    /// the host owning a running CDN.
    /// </summary>
    [Fact]
    public async Task A_program_on_the_gateway_port_that_does_not_echo_the_heartbeat_is_refused_and_the_cdn_stops()
    {
        Answer("hello\r\n");
        await using var host = new DevServerHost();

        var taken = await Assert.ThrowsAsync<PortTakenException>(() => host.StartAsync([root], 0, ForeignPort));

        Assert.Equal((ForeignPort, "GatewayPort"), (taken.Port, taken.Setting));
        Assert.False(host.OwnsCdn);
    }

    [Fact]
    public async Task A_second_instance_uses_the_first_ones_cdn()
    {
        // Declared first and therefore disposed last, so the CDN is still up while the second
        // instance uses it.
        await using var first = new DevServerHost();
        await first.StartAsync([root], 0, 0);
        // Written after the first server has started, so the request at the end also shows that
        // files are read from the folder as it is now.
        File.WriteAllText(Path.Combine(root, "version.txt"), "1.0.7");
        var port = new Uri(first.CdnUrl).Port;

        await using var second = new DevServerHost();
        await second.StartAsync([root], port, 0);

        Assert.False(second.OwnsCdn);
        Assert.Equal(first.CdnUrl, second.CdnUrl);
        using var http = new HttpClient();
        Assert.Equal("1.0.7", await http.GetStringAsync(second.CdnUrl + "version.txt"));
    }
}
