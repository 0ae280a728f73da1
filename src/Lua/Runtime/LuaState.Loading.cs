using System.Buffers;
using LuaType = KeraLua.LuaType;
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
        // The searcher runs on every require: it calls this one bare and checks the error marker itself.
        lua_pushcclosure(l, &LoadModule, 0);
        lua_pushlightuserdata(l, errorMarker);
        ProtectedCall(l, 3, 0);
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

    /// <summary>
    /// <c>loadmodule(modname)</c>, <c>require</c>'s searcher: the module's name with '.' turned into '/',
    /// read through the file source and compiled straight from the bytes it gave (no Lua string copy).
    /// Returns the chunk and that path; nil and what was searched; or false, the compile error and the file name.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadModule(IntPtr l)
    {
        try
        {
            var path = PushModulePath(l);
            var state = FromPointer(l);
            var bytes = state.fileSource.ReadFile(path);
            if (bytes is null)
            {
                lua_pushnil(l);
                LuaStrings.Push(l, state.fileSource.DescribeSearch(path));
                return 2;
            }

            // The path has no '.' left, so its chunk name is always "@" + path + ".lua" (ChunkNameOf).
            if (TryLoad(l, HashLine.Skip(bytes), path))
            {
                lua_pushvalue(l, -2);
                return 2;
            }

            lua_pushboolean(l, 0);
            lua_insert(l, -2);
            LuaStrings.Push(l, path + ".lua");
            return 3;
        }
        catch (Exception exception)
        {
            return LuaCallback.Fail(l, exception);
        }
    }

    /// <summary>
    /// Pushes the module name at index 1 with every '.' byte made '/', byte for byte as <c>string.gsub</c>
    /// would, and returns that path as text: the name is read once, and no string of it is made with dots.
    /// </summary>
    /// <exception cref="LuaScriptError">The value at index 1 is neither a string nor a number.</exception>
    private static string PushModulePath(IntPtr l)
    {
        var type = (LuaType)lua_type(l, 1);
        if (type != LuaType.String && type != LuaType.Number) throw LuaArgs.Expected(l, 1, "read", "string");
        // A number is converted on a copy, as LuaStrings.Read does; a string is read without a GC transition.
        if (type == LuaType.Number) lua_pushvalue(l, 1);
        nuint length;
        var source = type == LuaType.String ? lua_tolstring_of_string(l, 1, &length) : lua_tolstring(l, -1, &length);
        var size = checked((int)length);
        var rented = size <= 256 ? null : ArrayPool<byte>.Shared.Rent(size);
        var path = rented is null ? stackalloc byte[size] : rented.AsSpan(0, size);
        new ReadOnlySpan<byte>(source, size).CopyTo(path);
        if (type == LuaType.Number) lua_pop(l, 1);
        path.Replace((byte)'.', (byte)'/');
        LuaStrings.Push(l, path);
        var text = size == 0 ? string.Empty : Encoding.UTF8.GetString(path);
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        return text;
    }

    /// <summary>Compiles <paramref name="bytes"/> as the chunk "@{path}.lua"; leaves the function or the error message on the stack.</summary>
    private static bool TryLoad(IntPtr l, ReadOnlySpan<byte> bytes, string path)
    {
        var max = Encoding.UTF8.GetMaxByteCount(path.Length) + 6;
        var rented = max <= 512 ? null : ArrayPool<byte>.Shared.Rent(max);
        var name = rented is null ? stackalloc byte[max] : rented.AsSpan(0, max);
        name[0] = (byte)'@';
        var length = 1 + Encoding.UTF8.GetBytes(path, name[1..]);
        ".lua\0"u8.CopyTo(name[length..]);
        int status;
        fixed (byte* pointer = bytes)
        fixed (byte* namePointer = name)
        fixed (byte* mode = "bt\0"u8)
        {
            status = luaL_loadbufferx(l, pointer, (nuint)bytes.Length, namePointer, mode);
        }

        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        return status == 0;
    }
}
