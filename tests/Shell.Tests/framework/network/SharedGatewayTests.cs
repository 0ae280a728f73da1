/*
 * Starts two dev server hosts in one process and checks that the second joins the first one's
 * gateway instead of opening its own. InitializeAsync starts them in order, the test logs one
 * player in through each host's endpoint, and a chat line from one must reach the other.
 */
using Tarnvale.DevServer;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// Two game instances on one machine: the first one's embedded server holds the gateway port, the
/// second finds it taken and plays against the first one's gateway, so both players meet there.
/// </summary>
[Collection("network")]
public sealed class SharedGatewayTests : IAsyncLifetime
{
    private readonly string cdnRoot = Directory.CreateTempSubdirectory("tv-gateway-cdn-").FullName;
    private readonly List<string> firstLog = [];
    private readonly DevServerHost first;
    private readonly DevServerHost second = new();

    public SharedGatewayTests()
    {
        // The callback and the test's final check lock the same list, so a line logged from
        // another thread cannot change it during the search.
        first = new DevServerHost(line => { lock (firstLog) firstLog.Add(line); });
    }

    public async Task InitializeAsync()
    {
        await first.StartAsync([cdnRoot], 0, 0);
        // The first gateway's port is known only once that host has started, so this order is
        // fixed.
        await second.StartAsync([cdnRoot], 0, first.GatewayEndPoint.Port);
    }

    public async Task DisposeAsync()
    {
        // The directory goes last, after both hosts that were given it have shut down.
        await second.DisposeAsync();
        await first.DisposeAsync();
        Directory.Delete(cdnRoot, recursive: true);
    }

    [Fact]
    public void The_second_instance_uses_the_first_ones_gateway_and_their_players_chat()
    {
        Assert.True(first.OwnsGateway);
        Assert.False(second.OwnsGateway);
        Assert.Equal(first.GatewayEndPoint, second.GatewayEndPoint);

        using var ann = new GatewayTestClient(first.GatewayEndPoint);
        ann.Login("ann");
        Assert.Equal(1, ann.Next(1001).ReadByte());
        using var bob = new GatewayTestClient(second.GatewayEndPoint);
        bob.Login("bob");
        Assert.Equal(1, bob.Next(1001).ReadByte());

        bob.Send(1003, b => b.WriteString("hi ann"));
        var line = ann.Next(1003);
        Assert.Equal(("bob", "hi ann"), (line.ReadString(), line.ReadString()));
        lock (firstLog) Assert.Contains(firstLog, l => l.Contains("logged in as 'bob'", StringComparison.Ordinal));
    }
}
