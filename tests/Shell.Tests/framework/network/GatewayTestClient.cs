using System.Net;
using LuaFramework;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// A player of the sample protocol: the runtime's own socket client sending frames of a message id
/// and a protobuf body, with its own event queue.
/// </summary>
public sealed class GatewayTestClient : IDisposable
{
    private readonly NetworkEventQueue queue = new();
    private readonly SocketClient socket;

    public GatewayTestClient(IPEndPoint gateway)
    {
        socket = new SocketClient(queue);
        socket.ConnectServer(gateway.Address.ToString(), gateway.Port);
        Assert.Equal(Protocal.Connect, queue.Next().Key);
    }

    public void Send(int id, Action<GatewayFieldWriter>? fields = null)
    {
        var writer = new GatewayFieldWriter();
        fields?.Invoke(writer);
        var body = writer.Payload(id);
        var frame = new ByteBuffer();
        frame.WriteByte((byte)(body.Length >> 8));
        frame.WriteByte((byte)body.Length);
        foreach (var b in body) frame.WriteByte(b);
        socket.SendMessage(frame);
    }

    public void Login(string uid) => Send(1001, b => b.WriteString(uid));

    /// <summary>The next message's id and body; connection events fail the test.</summary>
    public (int Id, GatewayFields Fields) Next()
    {
        var next = queue.Next();
        Assert.True(next.Key == SocketClient.MessageKey, $"expected a message, got event {next.Key}");
        var frame = next.Buffer.ToBytes();
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(6)), new GatewayFields(frame.AsSpan(10)));
    }

    /// <summary>
    /// The next message of this id within <paramref name="seconds"/>, skipping others (pushes and
    /// presence arrive at any time, so skipping alone could wait forever).
    /// </summary>
    public GatewayFields Next(int id, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var (got, fields) = Next();
            if (got == id) return fields;
        }

        throw new TimeoutException($"No message {id} arrived within {seconds} s.");
    }

    /// <summary>The next connection event, skipping messages.</summary>
    public int NextEvent()
    {
        while (true)
        {
            var next = queue.Next();
            if (next.Key != SocketClient.MessageKey) return next.Key;
        }
    }

    public void Dispose() => socket.Close();
}
