/*
 * Measures calls between Lua and C# through three bindings that work on the same scene object and
 * run the same Lua source. Setup creates one Lua state per binding, makes the C# targets known to
 * it, and keeps a ready loop function or component table from each. The static and vector
 * benchmarks enter Lua once and loop there, while the table benchmarks loop in C# and enter Lua on
 * each pass. The raw side goes through RawBindings, which holds registry references as plain
 * integers.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;
using KeraState = KeraLua.Lua;
using NLuaState = NLua.Lua;

namespace Tarnvale.Lua.Benchmarks;

/// <summary>
/// The three binding paths the game leans on, each measured three ways in one run: our generated
/// binding, a raw KeraLua registered function doing the same work (the limit, the baseline of each
/// category), and NLua's reflection binding (the peer). The Ratio column reads "times the raw cost".
/// Each Lua-side benchmark loops <see cref="Calls"/> times inside one chunk, so a figure is per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBenchmarks
{
    /// <summary>
    /// The Lua loops spell out 1000 themselves. OperationsPerInvoke divides the measured time by
    /// this constant, so the two numbers must change together or the per-call figures go wrong.
    /// </summary>
    private const int Calls = 1000;

    private HeadlessHost host = null!;
    private LuaState ours = null!;
    private KeraState raw = null!;
    private NLuaState peer = null!;
    private SceneObject sceneObject = null!;
    private LuaFunction oursStaticLoop = null!;
    private LuaFunction oursVectorLoop = null!;
    private LuaTable oursComponent = null!;
    /// <summary>
    /// These integers are registry references and mean something only in the raw state that issued
    /// them.
    /// </summary>
    private int rawStaticLoop;
    private int rawVectorLoop;
    private int rawComponent;
    private NLua.LuaFunction peerStaticLoop = null!;
    private NLua.LuaFunction peerVectorLoop = null!;
    private NLua.LuaTable peerComponent = null!;
    private RawBindings rawBindings = null!;

    /// <summary>
    /// The factory receives the function as its vararg and keeps it in a local, so the loop reaches
    /// it as an upvalue and pays for no global lookup. The sum is 2 * (1 + ... + 1000) = 1,001,000.
    /// </summary>
    private const string StaticLoop = """
        local twice = ...
        return function()
          local sum = 0
          for i = 1, 1000 do sum = sum + twice(i) end
          return sum
        end
        """;

    /// <summary>
    /// One pass is a read and a write together, and it counts as one operation. The loop function
    /// returns nothing.
    /// </summary>
    private const string VectorLoop = """
        local t = ...
        return function()
          for i = 1, 1000 do
            local p = t.Position
            t.Position = p
          end
        end
        """;

    private const string ComponentTable = """
        local component = { frames = 0 }
        function component:Update() self.frames = self.frames + 1 end
        return component
        """;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        sceneObject = new SceneObject("Bench");
        sceneObject.Transform.Position = new System.Numerics.Vector3(1, 2, 3);

        ours = new LuaState();
        // Registration has to come first, because the chunk below looks up BenchTarget.Twice as it
        // runs.
        Tarnvale.Lua.Benchmarks.GeneratedLuaBindings.Register(ours);
        ours.SetGlobal("target", sceneObject.Transform);
        // Wrapping the source in a function called on the spot supplies the argument that the
        // factory reads from its vararg.
        oursStaticLoop = (LuaFunction)ours.DoString($"return (function(...) {StaticLoop} end)(BenchTarget.Twice)")[0]!;
        oursVectorLoop = (LuaFunction)ours.DoString($"return (function(...) {VectorLoop} end)(target)")[0]!;
        oursComponent = (LuaTable)ours.DoString(ComponentTable)[0]!;

        raw = new KeraState();
        // The constructor registers the globals "twice" and "target", which the two Load calls
        // then fetch by name.
        rawBindings = new RawBindings(raw, sceneObject.Transform);
        rawStaticLoop = rawBindings.Load(StaticLoop, "twice");
        rawVectorLoop = rawBindings.Load(VectorLoop, "target");
        raw.DoString(ComponentTable);
        // The chunk leaves its table on top of the stack; Ref pops it into the registry, which
        // keeps it alive between calls.
        rawComponent = raw.Ref(KeraLua.LuaRegistry.Index);

        peer = new NLuaState();
        peer.RegisterFunction("twice", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Twice)));
        peer["target"] = sceneObject.Transform;
        peerStaticLoop = (NLua.LuaFunction)peer.DoString($"return (function(...) {StaticLoop} end)(twice)")[0];
        peerVectorLoop = (NLua.LuaFunction)peer.DoString($"return (function(...) {VectorLoop} end)(target)")[0];
        peerComponent = (NLua.LuaTable)peer.DoString(ComponentTable)[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ours.Dispose();
        raw.Dispose();
        peer.Dispose();
        // The host is created before the scene object and the Lua states, and is disposed after
        // those states.
        host.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 Lua->C# static call, int in and out")]
    public object? StaticCall_Ours() => oursStaticLoop.Call()[0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("1 Lua->C# static call, int in and out")]
    public long StaticCall_RawKeraLua() => rawBindings.Run(rawStaticLoop);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 Lua->C# static call, int in and out")]
    public object StaticCall_NLua() => peerStaticLoop.Call()[0];

    /// <summary>
    /// The loop has no results, so the result array itself is returned and not its first element.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("2 Transform.Position get and set (Vector3)")]
    public object? VectorProperty_Ours() => oursVectorLoop.Call();

    /// <summary>
    /// Run asks for one result, so Lua supplies nil for this loop and the integer conversion yields
    /// 0.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("2 Transform.Position get and set (Vector3)")]
    public long VectorProperty_RawKeraLua() => rawBindings.Run(rawVectorLoop);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("2 Transform.Position get and set (Vector3)")]
    public object VectorProperty_NLua() => peerVectorLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 C#->Lua table:Update() per frame")]
    public bool TableMethod_Ours()
    {
        var called = false;
        // Only the outcome of the last call is returned, which is enough to give the loop a used
        // result.
        for (var i = 0; i < Calls; i++) called = oursComponent.CallMethod("Update");
        return called;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("3 C#->Lua table:Update() per frame")]
    public bool TableMethod_RawKeraLua()
    {
        var called = false;
        for (var i = 0; i < Calls; i++) called = rawBindings.CallMethod(rawComponent, "Update");
        return called;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 C#->Lua table:Update() per frame")]
    public bool TableMethod_NLua()
    {
        var called = false;
        for (var i = 0; i < Calls; i++)
        {
            // The method is looked up on every pass, as the raw version does, and the table is
            // passed explicitly as self.
            if (peerComponent["Update"] is NLua.LuaFunction update)
            {
                update.Call(peerComponent);
                called = true;
            }
        }

        return called;
    }
}
