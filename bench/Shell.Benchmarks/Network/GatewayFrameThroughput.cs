using BenchmarkDotNet.Attributes;
using LuaFramework;

namespace Tarnvale.Shell.Benchmarks.Network;

/// <summary>
/// Small gateway frames (a 4-byte message id and a 4-byte value) from a loopback server, per frame:
/// through the runtime (read loop, splitter, locked queue, per-frame drain into a dispatch that reads one
/// int) beside a raw socket read loop over the same bytes, the limit of the machine's loopback. The
/// splitter alone shows what each frame allocates: only the buffer handed to the scripts.
/// </summary>
[MemoryDiagnoser]
public class GatewayFrameThroughput
{
    private const int Frames = SmallFrames.Count;

    private readonly byte[] wire = SmallFrames.BuildWire();
    private RawLoopbackRead raw = null!;
    private LoopbackBlaster runtimeServer = null!;
    private NetworkEventQueue queue = null!;
    private SocketClient runtimeClient = null!;
    private FrameSplitter splitter = null!;
    private NetworkDispatch dispatch = null!;
    private long checksum;
    private int dispatched;

    [GlobalSetup]
    public void Setup()
    {
        raw = new RawLoopbackRead(wire);

        queue = new NetworkEventQueue();
        runtimeServer = new LoopbackBlaster(wire);
        runtimeClient = new SocketClient(queue);
        runtimeClient.ConnectServer("127.0.0.1", runtimeServer.Port);
        runtimeServer.Accept();
        while (!queue.TryDequeue(out _)) Thread.Yield();

        // What the scripts' dispatch does with a message: skip the count and the length, read the id.
        dispatch = (key, buffer) =>
        {
            buffer.ReadInt();
            buffer.ReadShort();
            checksum += buffer.ReadInt();
            dispatched++;
        };
        splitter = new FrameSplitter(buffer => dispatch(0, buffer));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtimeClient.Close();
        raw.Dispose();
        runtimeServer.Dispose();
    }

    /// <summary>The limit: a plain blocking read loop counting the same bytes.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public long RawSocketRead() => raw.ReadAll();

    /// <summary>The runtime: socket client, splitter and queue on I/O threads, the drain on this thread.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int ConnectionIntoDispatch()
    {
        dispatched = 0;
        var sending = runtimeServer.BlastAsync();
        while (dispatched < Frames)
            if (queue.Drain(dispatch) == 0) Thread.Yield();
        sending.GetAwaiter().GetResult();
        return dispatched;
    }

    /// <summary>The splitter and message builder alone, fed read-sized pieces, into the same dispatch.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int SplitterAlone()
    {
        dispatched = 0;
        for (var offset = 0; offset < wire.Length; offset += SocketClient.MAX_READ)
            splitter.OnReceive(wire.AsSpan(offset, Math.Min(SocketClient.MAX_READ, wire.Length - offset)));
        return dispatched;
    }
}
