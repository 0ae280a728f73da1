/*
 * Checks LuaState and the table and function references it hands out: access by dotted path,
 * metamethods, lifetime, threading and garbage collection. Each test creates its own state,
 * defines globals in a script and compares what comes back in C#. A reference stops working once
 * it is disposed or its state is closed, and from then on its calls return empty results instead
 * of throwing. References lost to the .NET collector are only queued by their finalisers, and the
 * next entry into the state releases them.
 */
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Tests.Runtime;

public sealed class StateTests
{
    [Fact]
    public void Globals_by_dotted_path_and_calls_with_results()
    {
        using var state = new LuaState();
        state.DoString("""
            Network = { OnSocket = function(key, text) return key * 2, text .. '!' end }
            function Main() started = true end
            """);
        // Lua integers come back as long whatever integer type went in, so int 101 doubled is
        // 202L.
        Assert.Equal(new object?[] { 202L, "hi!" }, state.CallFunction("Network.OnSocket", 101, "hi"));
        // Null means that no function was found, even when the tables on the way are missing too.
        // A function that ran and returned nothing gives an empty array instead, as Main does
        // below.
        Assert.Null(state.CallFunction("Network.Missing"));
        Assert.Null(state.CallFunction("Nothing.At.All"));
        Assert.Empty(state.CallFunction("Main")!);
        Assert.Equal(true, state.GetGlobal("started"));
        state.SetGlobal("Network.Port", 9000);
        Assert.Equal(9000L, state.GetGlobal("Network.Port"));
    }

    [Fact]
    public void Require_result_is_read_by_field_and_table_functions_get_the_table_first()
    {
        using var state = new LuaState();
        state.DoString("""
            package.preload["net.NetWork"] = function()
              local M = { name = "net" }
              function M.dispatch(key, buffer) M.last = key end
              function M:Update() self.frames = (self.frames or 0) + 1 end
              return M
            end
            """);
        using var module = state.RequireTable("net.NetWork")!;
        using var dispatch = module.GetFunction("dispatch")!;
        // A function taken out of a table gets only the arguments given here. Were the module
        // passed as well, it would land in key and last would not be 7.
        dispatch.Invoke(7, "bytes");
        Assert.Equal(7L, module["last"]);
        // CallMethod passes the table itself as self, which is how frames counts up on the module.
        // It returns false, without an error, when the table has no such function.
        Assert.True(module.CallMethod("Update"));
        Assert.True(module.CallMethod("Update"));
        Assert.False(module.CallMethod("FixedUpdate"));
        Assert.Equal(2L, module["frames"]);
        Assert.Equal("net", module.Get("name"));
    }

    [Fact]
    public void Table_access_honours_metamethods_and_errors_in_them_come_back_as_exceptions()
    {
        using var state = new LuaState();
        state.DoString("""
            proxy = setmetatable({}, {
              __index = function(_, k) if k == "bad" then error("no bad keys") end return k .. "?" end,
              __newindex = function(t, k, v) rawset(t, k, v * 10) end,
            })
            """);
        using var proxy = state.GetTable("proxy")!;
        Assert.Equal("who?", proxy["who"]);
        // The key is absent, so __newindex runs and stores 4 * 10 with rawset. The read after it
        // finds the stored 40, so __index does not add its question mark.
        proxy["n"] = 4;
        Assert.Equal(40L, proxy["n"]);
        var error = Assert.Throws<LuaScriptException>(() => proxy["bad"]);
        Assert.Contains("no bad keys", error.Message);
    }

    [Fact]
    public void References_are_invalid_after_release_and_after_close_and_calls_do_nothing()
    {
        var state = new LuaState();
        state.DoString("function f() calls = (calls or 0) + 1 end t = { 1, 2, 3 }");
        var f = state.GetFunction("f")!;
        // A second, separate reference to the same function. Disposing it must leave f working.
        var released = state.GetFunction("f")!;
        var t = state.GetTable("t")!;
        Assert.True(f.Invoke());
        released.Dispose();
        Assert.False(released.IsValid);
        Assert.False(released.Invoke());
        Assert.Equal(1L, state.GetGlobal("calls"));
        Assert.Equal(3L, t.Length);

        // From here the old references answer with false, null or an empty result, and disposing
        // one is still allowed. Running a script on the closed state does throw.
        state.Close();
        Assert.False(f.IsValid);
        Assert.False(f.Invoke());
        Assert.Empty(f.Call(1, 2));
        Assert.Null(t["x"]);
        Assert.False(t.CallMethod("Update"));
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => state.DoString("return 1"));
    }

    /// <summary>
    /// Finalisers run on their own thread, where the Lua state must not be touched, so they only
    /// add to the pending list. The count stays at 2000 until DoString enters the state and empties
    /// it.
    /// </summary>
    [Fact]
    public void Finalised_references_are_released_on_the_main_thread_at_the_next_entry()
    {
        using var state = new LuaState();
        state.DoString("function f() end");
        var before = state.MemoryBytes;
        LeakReferences(state, 2000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(2000, state.PendingReleaseCount);
        state.DoString("return 1");
        Assert.Equal(0, state.PendingReleaseCount);
        state.FullCollect();
        // A margin of 64 KB over the starting size leaves room for ordinary allocation, such as
        // the chunk just run.
        Assert.True(state.MemoryBytes <= before + 64 * 1024, $"{state.MemoryBytes} vs {before}");
    }

    [Fact]
    public void Use_from_another_thread_is_refused_with_advice()
    {
        using var state = new LuaState();
        Exception? error = null;
        // The exception is recorded inside the thread, because one that escaped a thread would end
        // the test process. Join makes sure error is set before it is read.
        var thread = new Thread(() => error = Record.Exception(() => state.DoString("return 1")));
        thread.Start();
        thread.Join();
        Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(error).Message);
    }

    /// <summary>
    /// Dropping the only reference to 20,000 small tables makes them collectable, and the full
    /// collection must bring memory below half of its peak.
    /// </summary>
    [Fact]
    public void Full_collection_runs_and_frees_garbage()
    {
        using var state = new LuaState();
        state.DoString("garbage = {} for i = 1, 20000 do garbage[i] = { i } end");
        var full = state.MemoryBytes;
        state.DoString("garbage = nil");
        state.FullCollect();
        Assert.True(state.MemoryBytes < full / 2);
    }

    /// <summary>
    /// Kept in a method of its own so that no local of the calling test holds a reference alive
    /// when the collection runs.
    /// </summary>
    private static void LeakReferences(LuaState state, int count)
    {
        for (var i = 0; i < count; i++) _ = state.GetFunction("f");
    }

    [Fact]
    public void A_settled_state_keeps_what_lives_and_still_frees_what_scripts_drop()
    {
        using var state = new LuaState();
        state.DoString("kept = {} for i = 1, 20000 do kept[i] = { i } end");
        state.SettleCollector();
        var settled = state.MemoryBytes;

        // About 16 MB of tables dropped as soon as they are made.
        state.DoString("for i = 1, 200000 do local t = { i, i, i, i } end");

        // Allows 4 MB of growth (4 << 20 bytes). If the dropped tables were not collected along
        // the way, memory would end far above that.
        Assert.InRange(state.MemoryBytes, 0, settled + (4L << 20));
        // Table i holds i, so reading 20000 back shows that the kept tables survived the
        // collections.
        Assert.Equal(20000L, state.DoString("return kept[20000][1]")[0]);
    }
}
