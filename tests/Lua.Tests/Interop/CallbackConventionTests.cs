/*
 * Tests C# functions that Lua calls through unmanaged function pointers. The constructor registers
 * them in a module named probe, which scripts load with require. Guarded entry points hand their
 * work to a managed body through LuaCallback.Guard, which turns an exception into a Lua error. A
 * body reads its arguments by stack index, pushes its results and returns how many it pushed. The
 * tests check error text and exceptions on both sides, and that the state still works after
 * failures.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Native;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Tests.Interop;

public sealed unsafe class CallbackConventionTests : IDisposable
{
    private readonly LuaState state = new();

    public CallbackConventionTests()
    {
        // Passes the addresses of static methods, so there is no delegate to keep alive while Lua
        // holds the pointers.
        state.RegisterModule("probe", m => m
            .Function("add", &Add)
            .Function("throw", &Throw)
            .Function("callback", &CallBack)
            .RawFunction("rawtwice", &RawTwice)
            .Value("answer", 42)
            .Table("nested", n => n.Value("name", "inner")));
    }

    public void Dispose() => state.Dispose();

    [Fact]
    public void Guarded_function_returns_results_and_constants_are_in_the_table()
    {
        var results = state.DoString("""
            local p = require("probe")
            return p.add(2, 3), p.rawtwice(21), p.answer, p.nested.name
            """);
        Assert.Equal(new object?[] { 5L, 42L, 42L, "inner" }, results);
    }

    [Fact]
    public void Exception_in_callback_becomes_a_lua_error_at_the_script_line_with_the_csharp_stack()
    {
        var results = state.DoString("""
            local ok, err = pcall(function()
              require("probe").throw("kaput")
            end)
            return ok, err
            """, "@caller.lua");
        Assert.Equal(false, results[0]);
        var message = Assert.IsType<string>(results[1]);
        // The position is that of the throw call, on the second line of the chunk, not that of the
        // pcall.
        Assert.StartsWith("caller.lua:2: System.InvalidOperationException: kaput", message);
        Assert.Contains(LuaErrorText.StackHeader, message);
        Assert.Contains(nameof(ThrowBody), message);
    }

    [Fact]
    public void Script_errors_read_like_lua_errors_without_a_csharp_stack()
    {
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("require('probe').add('x', 1)", "@args.lua"));
        // Equality over the whole message also proves that no C# stack was added to it.
        Assert.Equal("args.lua:1: bad argument #1 to 'add' (number expected, got string)", error.Message);
        Assert.IsType<LuaScriptError>(error.InnerException);
    }

    [Fact]
    public void Uncaught_error_reaches_csharp_with_message_traceback_and_the_original_exception()
    {
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("""
            local function deeper() require("probe").throw("deep") end
            deeper()
            """, "@deep.lua"));
        Assert.StartsWith("deep.lua:1: System.InvalidOperationException: deep", error.Message);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("deeper", error.LuaTraceback);
        // The exception object itself survives the way through Lua, not only its text.
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Fact]
    public void Errors_nested_several_calls_deep_in_both_directions_leave_the_process_and_state_alive()
    {
        // Lua -> C# -> Lua -> C# -> Lua, with the innermost Lua raising; every layer passes it up.
        state.DoString("""
            function level(n)
              if n == 0 then error("bottom reached") end
              return require("probe").callback(n - 1)
            end
            """);
        // level(6) passes through six nested callbacks before level(0) raises the error. Repeating
        // it lets anything left behind on each pass add up and show in the stack check at the end.
        for (var round = 0; round < 50; round++)
        {
            var error = Assert.Throws<LuaScriptException>(() => state.DoString("return level(6)", "@nest.lua"));
            Assert.Contains("bottom reached", error.Message);
        }

        var thrown = Assert.Throws<LuaScriptException>(() => state.DoString("""
            return require("probe").callback(-1)
            """));
        Assert.Contains("negative depth", thrown.Message);
        Assert.Equal(new object?[] { 5L }, state.DoString("return require('probe').add(2, 3)"));
        // An empty stack shows that the failed calls cleaned up after themselves.
        Assert.Equal(0, LuaNative.lua_gettop(state.Handle));
    }

    [Fact]
    public void Syntax_errors_and_runtime_errors_name_the_chunk()
    {
        var syntax = Assert.Throws<LuaScriptException>(() => state.DoString("return +", "@broken.lua"));
        Assert.StartsWith("broken.lua:1:", syntax.Message);
        // This chunk compiles and fails only when run, while the one above never gets past the
        // compiler; both errors must carry the chunk name.
        var runtime = Assert.Throws<LuaScriptException>(() => state.DoString("local t = nil; return t.x", "@nil.lua"));
        Assert.StartsWith("nil.lua:1: attempt to index a nil value", runtime.Message);
    }

    [Fact]
    public void Non_string_error_values_are_described()
    {
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", error.Message);
        // Without a __tostring the text ends in an address that varies, so only its start is
        // compared.
        var table = Assert.Throws<LuaScriptException>(() => state.DoString("error({})"));
        Assert.StartsWith("table: ", table.Message);
    }

    [Fact]
    public void Unavailable_module_fails_with_its_message()
    {
        // Registering does not fail by itself; the message appears when a script requires the
        // module, at that script's line.
        state.RegisterUnavailableModule("pb", "pb is not available in this build");
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("require('pb')", "@need.lua"));
        Assert.Equal("need.lua:1: pb is not available in this build", error.Message);
    }

    /// <summary>
    /// C# code cannot call an UnmanagedCallersOnly method directly, so the work sits in a body that
    /// Guard can call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr l) => LuaCallback.Guard(l, &AddBody);

    /// <summary>
    /// The sum is made in double and cast to long, so a fraction is cut off: 1.5 and 1 would give
    /// 2.
    /// </summary>
    private static int AddBody(IntPtr l)
    {
        var a = CheckNumber(l, 1, "add");
        var b = CheckNumber(l, 2, "add");
        LuaNative.lua_pushinteger(l, (long)(a + b));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Throw(IntPtr l) => LuaCallback.Guard(l, &ThrowBody);

    /// <summary>
    /// Inlining would remove this method from the stack trace, and the test that looks for its name
    /// in the message would fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ThrowBody(IntPtr l) => throw new InvalidOperationException(LuaStrings.Read(l, 1));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallBack(IntPtr l) => LuaCallback.Guard(l, &CallBackBody);

    /// <summary>
    /// Runs level again as a new chunk on the same state, so callback(5) leads to callback(4) and
    /// so on. A negative depth fails before any script runs. Only the first result is passed on, or
    /// nil when there is none.
    /// </summary>
    private static int CallBackBody(IntPtr l)
    {
        var depth = (long)CheckNumber(l, 1, "callback");
        if (depth < 0) throw new ArgumentOutOfRangeException(nameof(l), "negative depth");
        var results = LuaState.FromPointer(l).DoString($"return level({depth})");
        LuaState.FromPointer(l).Push(l, results.Length > 0 ? results[0] : null);
        return 1;
    }

    /// <summary>
    /// There is no Guard here, so no exception may leave this method: one that crosses into native
    /// code ends the process. With null for the success flag, an argument that is not an integer
    /// counts as 0 without an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawTwice(IntPtr l)
    {
        LuaNative.lua_pushinteger(l, LuaNative.lua_tointegerx(l, 1, null) * 2);
        return 1;
    }

    private static double CheckNumber(IntPtr l, int index, string name) => LuaArgs.CheckNumber(l, index, name);
}
