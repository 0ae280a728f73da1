using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Loading;

/// <summary>
/// Compiles script source to this runtime's bytecode (Lua 5.4 binary chunks), as the content build
/// ships them. The loader accepts source and bytecode alike. Lua 5.4 bytecode depends on the sizes of
/// its integer and float types, not on the pointer size, so one compile serves both script folders.
/// </summary>
public static unsafe class LuaCompiler
{
    /// <summary>The first bytes of every binary chunk ("\x1bLua").</summary>
    public static ReadOnlySpan<byte> Signature => "\x1bLua"u8;

    /// <summary>Whether <paramref name="chunk"/> is bytecode rather than source.</summary>
    public static bool IsBytecode(ReadOnlySpan<byte> chunk) => chunk.StartsWith(Signature);

    /// <summary>
    /// Compiles <paramref name="source"/>; <paramref name="chunkName"/> is what error messages show
    /// ("@game/ui/Main.lua" reads as "game/ui/Main.lua:12:"). With <paramref name="stripDebug"/> the
    /// line information is dropped (smaller, but errors lose their line numbers).
    /// </summary>
    /// <exception cref="LuaScriptException">The source does not compile; the message has the line.</exception>
    public static byte[] Compile(ReadOnlySpan<byte> source, string chunkName, bool stripDebug = false)
    {
        using var lua = new KeraLua.Lua(openLibs: false);
        var l = lua.Handle;
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* pointer = source)
        fixed (byte* namePointer = name)
        fixed (byte* mode = "t\0"u8)
        {
            status = luaL_loadbufferx(l, pointer, (nuint)source.Length, namePointer, mode);
        }

        if (status != 0) throw new LuaScriptException(LuaStrings.Read(l, -1) ?? "(compile error)", string.Empty);

        var output = new MemoryStream();
        var handle = GCHandle.Alloc(output);
        try
        {
            var result = lua_dump(l, &Write, GCHandle.ToIntPtr(handle), stripDebug ? 1 : 0);
            if (result != 0) throw new InvalidOperationException($"Dumping the compiled chunk \"{chunkName}\" failed ({result}).");
        }
        finally
        {
            handle.Free();
        }

        return output.ToArray();
    }

    /// <summary>Compiles UTF-8 source text.</summary>
    public static byte[] Compile(string source, string chunkName, bool stripDebug = false) =>
        Compile(Encoding.UTF8.GetBytes(source), chunkName, stripDebug);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr l, byte* data, nuint size, IntPtr userData)
    {
        try
        {
            var output = (MemoryStream)GCHandle.FromIntPtr(userData).Target!;
            output.Write(new ReadOnlySpan<byte>(data, checked((int)size)));
            return 0;
        }
        catch (Exception)
        {
            return 1;
        }
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_dump(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr, int> writer, IntPtr data, int strip);
}
