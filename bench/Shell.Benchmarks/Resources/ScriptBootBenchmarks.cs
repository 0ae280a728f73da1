/*
 * Times two ways of bringing the same compiled scripts into Lua: through bundle files and the
 * manager, or straight from byte arrays. Setup compiles each script once and gives the same bytes
 * to both sides, so compiling the sources is in neither figure. Each benchmark runs on the state
 * its own iteration setup has just built, because require runs a module only the first time in a
 * state. ScriptBootLoop calls these methods by hand and has to keep the same pairing, between
 * Setup and Cleanup.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Lua.Loading;
using KeraState = KeraLua.Lua;

namespace Tarnvale.Shell.Benchmarks.Resources;

/// <summary>
/// The script boot of a packaged game: registering the Lua bundles, running Main.lua, and the first
/// <c>require</c> of 500 compiled scripts spread over ten bundles. Beside it, the limit: a bare
/// KeraLua state loading and running the same 500 chunks straight from memory.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)] // every run needs a fresh Lua manager and state
public class ScriptBootBenchmarks
{
    private const int Scripts = 500;
    private const int Folders = 10;

    private string root = "";
    private HeadlessHost host = null!;
    private SceneObject? gameManager;
    private LuaManager manager = null!;
    private byte[][] chunks = null!;
    private KeraState? raw;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "tv-bench-boot-" + Guid.NewGuid().ToString("N"));
        var packaged = Path.Combine(root, "package");
        // The requires follow an empty Main at the top level of the script, so they run while the
        // file itself is executed, not when Main is called.
        var requires = new StringBuilder("function Main() end\n");
        chunks = new byte[Scripts][];
        var writers = new BundleWriter[Folders];
        for (var f = 0; f < Folders; f++) writers[f] = new BundleWriter($"lua_luascripts_bench_m{f}");
        for (var i = 0; i < Scripts; i++)
        {
            // Scripts go round the folders in turn: script 27 lands in bundle 7 and is required as
            // bench.m7.mod27, the same key RawKeraLua stores it under.
            var folder = i % Folders;
            var source = $"local M = {{ id = {i}, name = 'mod{i}' }}\nfunction M.twice(x) return x * 2 + {i} end\nfor k = 1, 8 do M[k] = k * {i} end\nreturn M\n";
            chunks[i] = LuaCompiler.Compile(source, $"@LuaScripts/bench/m{folder}/mod{i}.lua");
            writers[folder].Add($"mod{i}.lua.bytes", AssetKind.Text, chunks[i]);
            requires.Append("require('bench.m").Append(folder).Append(".mod").Append(i).Append("')\n");
        }

        var folderPath = Path.Combine(packaged, "lua64");
        Directory.CreateDirectory(folderPath);
        for (var f = 0; f < Folders; f++) writers[f].WriteTo(Path.Combine(folderPath, $"lua_luascripts_bench_m{f}{AppConst.ExtName}"));
        new BundleWriter("lua_luaframework_lua")
            .Add("Main.lua.bytes", AssetKind.Text, LuaCompiler.Compile(requires.ToString(), "@LuaFramework/Lua/Main.lua"))
            .WriteTo(Path.Combine(folderPath, "lua_luaframework_lua" + AppConst.ExtName));

        host = new HeadlessHost();
        host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = packaged, Platform = RuntimePlatform.LinuxPlayer });
    }

    [IterationSetup(Target = nameof(InitStart))]
    public void NewLuaManager()
    {
        // Null on the first call only; later calls drop the previous manager before its bundles
        // are unloaded.
        if (gameManager is not null) SceneObject.DestroyImmediate(gameManager);
        // A bundle loads once per process: the previous run's bundles go, as they do on a soft restart.
        AssetBundle.UnloadAllAssetBundles(true);
        gameManager = new SceneObject(ManagerName.Game);
        manager = gameManager.AddComponent<LuaManager>();
    }

    [Benchmark(Description = "InitLuaBundle + Main.lua + first require of 500 scripts")]
    public void InitStart() => manager.InitStart();

    [IterationSetup(Target = nameof(RawKeraLua))]
    public void NewRawState()
    {
        raw?.Dispose();
        raw = new KeraState();
        raw.OpenLibs();
    }

    [Benchmark(Baseline = true, Description = "raw KeraLua: load and run the same 500 chunks from memory (limit)")]
    public void RawKeraLua()
    {
        var lua = raw!;
        lua.GetGlobal("package");
        lua.GetField(-1, "loaded");
        // The stack holds package and its loaded table here. Each chunk leaves one result on top,
        // which SetField stores in loaded and pops, so every turn starts with the same two entries
        // and the final Pop(2) clears them.
        for (var i = 0; i < chunks.Length; i++)
        {
            // The chunk is called only if it loaded; either failure leaves its message on top of
            // the stack for the exception.
            if (lua.LoadBuffer(chunks[i], $"mod{i}") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
                throw new InvalidOperationException(lua.ToString(-1));
            lua.SetField(-2, $"bench.m{i % Folders}.mod{i}");
        }

        lua.Pop(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw?.Dispose();
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
