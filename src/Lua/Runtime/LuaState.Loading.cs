using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Loading;
using Tarnvale.Lua.References;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    private LuaFileSource fileSource = new();

    /// <summary>
    /// The file source every script load asks (<c>require</c>, <c>loadfile</c>, <c>dofile</c>,
    /// <see cref="DoFile"/>). Replace it with the game's loader before the first script runs.
    /// </summary>
    public LuaFileSource FileSource
    {
        get => fileSource;
        set => fileSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Runs a script file through the file source and returns its results. A file found nowhere is the
    /// runtime error "cannot open {name}: No such file or directory".
    /// </summary>
    /// <exception cref="LuaScriptException">The file is missing, does not compile, or raised an error.</exception>
    public object?[] DoFile(string name)
    {
        EnsureUsable();
        var bytes = fileSource.ReadFile(name) ?? throw new LuaScriptException($"cannot open {name}: No such file or directory", string.Empty);
        return DoBytes(HashLine.Skip(bytes), ChunkNameOf(name));
    }

    /// <summary>Compiles a script file through the file source without running it; null when it is found nowhere.</summary>
    /// <exception cref="LuaScriptException">The file does not compile.</exception>
    public LuaFunction? LoadFile(string name)
    {
        EnsureUsable();
        var bytes = fileSource.ReadFile(name);
        if (bytes is null) return null;
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            LoadChunk(l, HashLine.Skip(bytes), ChunkNameOf(name));
            return ToFunction(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The chunk name error messages show for a script name ("@game/ui/Main.lua").</summary>
    public static string ChunkNameOf(string name) => "@" + (name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua");

    private void InstallFileHooks()
    {
        var l = handle;
        LoadChunk(l, Encoding.UTF8.GetBytes(LuaLoadingSupport.Source), LuaLoadingSupport.ChunkName);
        lua_pushcclosure(l, &ReadScript, 0);
        WrapTop(l);
        ProtectedCall(l, 1, 0);
    }

    /// <summary><c>read(name)</c>: the script's bytes and chunk name, or nil and what was searched.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadScript(IntPtr l)
    {
        try
        {
            var name = LuaArgs.CheckString(l, 1, "read");
            var state = FromPointer(l);
            var bytes = state.fileSource.ReadFile(name);
            if (bytes is null)
            {
                lua_pushnil(l);
                LuaStrings.Push(l, state.fileSource.DescribeSearch(name));
                return 2;
            }

            LuaStrings.Push(l, (ReadOnlySpan<byte>)HashLine.Skip(bytes));
            LuaStrings.Push(l, ChunkNameOf(name));
            return 2;
        }
        catch (Exception exception)
        {
            return LuaCallback.Fail(l, exception);
        }
    }
}
