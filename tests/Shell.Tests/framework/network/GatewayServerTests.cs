/*
 * Runs a GatewayServer inside the test process and talks to it over real sockets through
 * GatewayTestClient. LoggedIn connects a player and checks the login reply, after which tests send
 * messages by id and wait for the answer with a given id, skipping others. Replies are read field
 * by field, each read taking the next field number, so the order of the reads is part of what is
 * checked. The shared gateway has a fixed clock, which makes timestamps exact.
 */
using Tarnvale.DevServer.Gateway;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("network")]
public sealed class GatewayServerTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The list is its own lock: the gateway's log callback and the test that reads it both take
    /// it.
    /// </summary>
    private readonly List<string> gatewayLog = [];
    private readonly GatewayServer gateway;

    public GatewayServerTests()
    {
        // With an hour between pushes, none is due during a test; the push test starts a server of
        // its own.
        gateway = new GatewayServer(new GatewayOptions
        {
            PushInterval = TimeSpan.FromHours(1),
            Clock = new FixedClock(Noon),
            Log = line => { lock (gatewayLog) gatewayLog.Add(line); },
        });
        // Port 0 lets the system pick a free port, which clients then learn from EndPoint.
        gateway.Start(0);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Also runs after the test that has already stopped the gateway, so StopAsync must accept a
    /// second call.
    /// </summary>
    public async Task DisposeAsync() => await gateway.StopAsync();

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The expected count includes the player logging in, so the first passes 1 and the second 2.
    /// </summary>
    private GatewayTestClient LoggedIn(string uid, int expectedOnline)
    {
        var player = new GatewayTestClient(gateway.EndPoint!);
        player.Login(uid);
        var result = player.Next(1001);
        Assert.Equal(1, result.ReadByte());
        Assert.Equal(uid, result.ReadString());
        Assert.Equal(Noon.ToUnixTimeMilliseconds(), result.ReadLong());
        Assert.Equal(expectedOnline, result.ReadInt());
        return player;
    }

    [Fact]
    public void Two_players_log_in_and_both_see_each_chat_line()
    {
        using var ann = LoggedIn("ann", 1);
        using var bob = LoggedIn("bob", 2);

        // Ann's own login is announced to her as well, so it must be taken off the queue before
        // bob's. Tuple elements are evaluated left to right, which keeps the reads in field order.
        var own = ann.Next(1005);
        Assert.Equal((1, "ann", 1), (own.ReadByte(), own.ReadString(), own.ReadInt()));
        var joined = ann.Next(1005);
        Assert.Equal((1, "bob", 2), (joined.ReadByte(), joined.ReadString(), joined.ReadInt()));

        ann.Send(1003, b => b.WriteString("hello 你好"));
        foreach (var player in new[] { ann, bob })
        {
            var line = player.Next(1003);
            Assert.Equal("ann", line.ReadString());
            Assert.Equal("hello 你好", line.ReadString());
            Assert.Equal(Noon.ToUnixTimeMilliseconds(), line.ReadLong());
            Assert.Equal(0, line.Remaining);
        }

        // The using disposes bob again at the end of the scope, so closing the client twice has to
        // work.
        bob.Dispose();
        var left = ann.Next(1005);
        Assert.Equal((0, "bob", 1), (left.ReadByte(), left.ReadString(), left.ReadInt()));
    }

    [Fact]
    public void A_heartbeat_is_answered_with_its_sequence_and_the_server_time()
    {
        using var ann = LoggedIn("ann", 1);
        ann.Send(1002, b => b.WriteInt(77));
        var reply = ann.Next(1002);
        Assert.Equal(77, reply.ReadInt());
        Assert.Equal(Noon.ToUnixTimeMilliseconds(), reply.ReadLong());
    }

    [Fact]
    public async Task Every_logged_in_player_gets_the_periodic_push()
    {
        await using var pushing = new GatewayServer(new GatewayOptions { PushInterval = TimeSpan.FromMilliseconds(50) });
        var endPoint = pushing.Start(0);
        using var ann = new GatewayTestClient(endPoint);
        using var bob = new GatewayTestClient(endPoint);
        ann.Login("ann");
        bob.Login("bob");

        foreach (var player in new[] { ann, bob })
        {
            var first = player.Next(1004);
            var number = first.ReadInt();
            Assert.StartsWith($"Server push #{number} at ", first.ReadString());
            // This server runs without the fixed clock, so the stamp can only be checked against a
            // range. The bounds are taken after the push arrived, so it should not lie beyond the
            // upper one.
            Assert.InRange(first.ReadLong(), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Assert.True(player.Next(1004).ReadInt() > number);
        }
    }

    /// <summary>
    /// Each row gives a name, message id, body and expected error code. The raw bodies are broken
    /// protobuf: 0x08 opens field 1 as a varint with no value after it, and 0x0a 0x05 0x61
    /// announces a string of 5 bytes but supplies one.
    /// </summary>
    public static TheoryData<string, int, Action<GatewayFieldWriter>?, int> Refusals => new()
    {
        { "unknown id", 4242, null, 2 },
        { "truncated field", 1002, b => b.WriteRaw(0x08), 3 },
        { "a string longer than the body", 1003, b => b.WriteRaw(0x0a, 0x05, 0x61), 3 },
        { "second login", 1001, b => b.WriteString("ann"), 4 },
        { "blank chat", 1003, b => b.WriteString("  "), 5 },
        { "chat too long", 1003, b => b.WriteString(new string('x', 513)), 5 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_message_gets_an_error_and_the_connection_stays_usable(string name, int id, Action<GatewayFieldWriter>? fields, int code)
    {
        using var ann = LoggedIn("ann", 1);
        ann.Send(id, fields);
        var error = ann.Next(1099);
        Assert.True(code == error.ReadInt(), name);
        Assert.False(string.IsNullOrWhiteSpace(error.ReadString()));

        // An answered heartbeat shows that the refusal neither closed the connection nor left the
        // stream out of step.
        ann.Send(1002, b => b.WriteInt(5));
        Assert.Equal(5, ann.Next(1002).ReadInt());
    }

    [Fact]
    public void Chat_before_login_and_a_blank_uid_are_refused()
    {
        using var stranger = new GatewayTestClient(gateway.EndPoint!);
        stranger.Send(1003, b => b.WriteString("hi"));
        Assert.Equal(1, stranger.Next(1099).ReadInt());
        // The field writer leaves out empty strings, so this login carries only the message id and
        // no uid field.
        stranger.Login("");
        Assert.Equal(5, stranger.Next(1099).ReadInt());
        Assert.Equal(0, gateway.PlayerCount);
    }

    [Fact]
    public async Task Stopping_closes_every_connection_and_a_second_start_is_refused()
    {
        using var ann = LoggedIn("ann", 1);
        Assert.Throws<InvalidOperationException>(() => gateway.Start(0));
        await gateway.StopAsync();
        // The client learns of the stop as a connection event on its queue; NextEvent skips
        // messages still waiting before it.
        Assert.Equal(103, ann.NextEvent());
        Assert.Null(gateway.EndPoint);
        Assert.Equal(0, gateway.ConnectionCount);
        lock (gatewayLog) Assert.Contains(gatewayLog, line => line.Contains("logged in as 'ann'"));
    }
}
