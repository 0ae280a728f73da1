using BenchmarkDotNet.Attributes;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Shell.Benchmarks.Network;

/// <summary>
/// Small gateway frames from a loopback server all the way into the scripts, per frame: the socket's
/// read loop, the splitter and the locked queue on I/O threads, then headless engine frames whose
/// network manager drains the queue through the facade's "DispatchMessage" command into a Lua
/// <c>dispatch</c> that reads one int. Beside it, a raw socket read loop counting the same bytes: the
/// limit of the machine's loopback.
/// </summary>
[MemoryDiagnoser]
public class GatewayFramesIntoLua
{
    private const int Frames = SmallFrames.Count;

    private const string NetWorkModule = """
        received = 0
        local NetWork = {}
        function NetWork.dispatch(key, buffer)
          if key == 0 then
            buffer:ReadInt()
            received = received + 1
          end
        end
        package.preload["net.NetWork"] = function() return NetWork end
        """;

    private readonly byte[] wire = SmallFrames.BuildWire();
    private RawLoopbackRead raw = null!;
    private LoopbackBlaster gameServer = null!;
    private HeadlessHost host = null!;
    private LuaManager lua = null!;
    private long expected;

    [GlobalSetup]
    public void Setup()
    {
        raw = new RawLoopbackRead(wire);

        host = new HeadlessHost();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        var network = facade.AddManager<NetworkManager>(ManagerName.Network);
        lua.State!.DoString(NetWorkModule);

        gameServer = new LoopbackBlaster(wire);
        network.Socket.ConnectServer("127.0.0.1", gameServer.Port);
        gameServer.Accept();
        if (!host.RunUntil(() => network.Socket.IsConnected && NetworkManager.mEvents.Count == 0))
            throw new InvalidOperationException("the runtime did not connect to the loopback server");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetworkManager.socket?.Close();
        lua.Close();
        host.Dispose();
        raw.Dispose();
        gameServer.Dispose();
    }

    /// <summary>The limit: a plain blocking read loop counting the same bytes.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public long RawSocketRead() => raw.ReadAll();

    /// <summary>The runtime: frames until the scripts' dispatch has seen every frame of one blast.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public long FramesIntoLuaDispatch()
    {
        expected += Frames;
        var sending = gameServer.BlastAsync();
        while (Received() < expected) host.Step();
        sending.GetAwaiter().GetResult();
        return expected;
    }

    private long Received() => (long)lua.State!.GetGlobal("received")!;
}
