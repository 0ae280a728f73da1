/*
 * Measures latency with one ICMP echo per attempt, taking the time from the reply and not from the
 * clock passed in.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>An ICMP echo, retried until one is answered.</summary>
internal sealed class IcmpPing : BackgroundPing
{
    private readonly string host;

    public IcmpPing(string host)
    {
        this.host = host;
        // Comes after the host is stored, because attempts read it.
        Begin();
    }

    protected override async Task<int?> AttemptAsync(Stopwatch clock, CancellationToken token)
    {
        using var ping = new Ping();
        try
        {
            var reply = await ping.SendPingAsync(host, AttemptTimeout, cancellationToken: token).ConfigureAwait(false);
            // A reply under one millisecond gives 0, which still counts as answered; null means no
            // answer.
            return reply.Status == IPStatus.Success ? (int)reply.RoundtripTime : null;
        }
        catch (PingException)
        {
            return null;
        }
    }
}
