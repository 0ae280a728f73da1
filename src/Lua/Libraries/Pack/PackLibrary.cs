using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Libraries.Support;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Pack;

/// <summary>
/// The script module "pack": <c>pack(format, ...)</c> returns a binary string and
/// <c>unpack(data, format [, init])</c> returns the 1-based position after the last value read,
/// then the values. Formats are described by <see cref="PackFormat"/> and <see cref="PackOption"/>.
/// Lua 5.4's own <c>string.pack</c> and <c>string.unpack</c> are left as they are.
/// </summary>
public static unsafe class PackLibrary
{
    /// <summary>The module name scripts require.</summary>
    public const string ModuleName = "pack";

    /// <summary>Places the module in <c>package.loaded</c>.</summary>
    public static void Open(LuaState state) => state.RegisterModule(ModuleName, m => m
        .Function("pack", &Pack)
        .Function("unpack", &Unpack));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr l) => LuaCallback.Guard(l, &PackBody);

    private static int PackBody(IntPtr l)
    {
        var format = LuaArgs.CheckString(l, 1, "pack");
        var output = new ArrayBufferWriter<byte>(64);
        try
        {
            BinaryPacker.Pack(format, new StackArguments(l, 2), output);
        }
        catch (FormatException error)
        {
            throw LuaScriptError.BadArgument(1, "pack", error.Message);
        }
        LuaStrings.Push(l, output.WrittenSpan);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr l) => LuaCallback.Guard(l, &UnpackBody);

    private static int UnpackBody(IntPtr l)
    {
        var data = LibraryArgs.CheckBytes(l, 1, "unpack");
        var format = LuaArgs.CheckString(l, 2, "unpack");
        long init = LuaArgs.OptInteger(l, 3, "unpack", 1);
        if (init < 1) throw LuaScriptError.BadArgument(3, "unpack", $"initial position {init} must be 1 or more");
        // Reserve the slot for the position, filled in once it is known.
        lua_pushnil(l);
        int positionSlot = lua_gettop(l);
        var results = new StackResults(l);
        int end;
        try
        {
            end = BinaryUnpacker.Unpack(data, format, (int)Math.Min(init - 1, int.MaxValue), results);
        }
        catch (FormatException error)
        {
            throw LuaScriptError.BadArgument(2, "unpack", error.Message);
        }
        lua_pushinteger(l, end + 1);
        lua_copy(l, -1, positionSlot);
        lua_pop(l, 1);
        return results.Count + 1;
    }

    /// <summary>Arguments from the Lua stack, from <c>first</c> on.</summary>
    private sealed class StackArguments(IntPtr l, int first) : IPackArguments
    {
        private int next = first;

        public long NextInteger(char option)
        {
            int index = next++;
            int isNumber;
            long value = lua_tointegerx(l, index, &isNumber);
            if (isNumber != 0) return value;
            if (lua_type(l, index) == (int)KeraLua.LuaType.Number)
                throw LuaScriptError.BadArgument(index, "pack", $"number for '{option}' has no integer representation");
            throw LuaArgs.Expected(l, index, "pack", $"integer for '{option}'");
        }

        public double NextNumber(char option)
        {
            int index = next++;
            int isNumber;
            double value = lua_tonumberx(l, index, &isNumber);
            return isNumber != 0 ? value : throw LuaArgs.Expected(l, index, "pack", $"number for '{option}'");
        }

        public ReadOnlySpan<byte> NextString(char option)
        {
            int index = next++;
            int type = lua_type(l, index);
            if (type != (int)KeraLua.LuaType.String && type != (int)KeraLua.LuaType.Number)
                throw LuaArgs.Expected(l, index, "pack", $"string for '{option}'");
            return LibraryArgs.CheckBytes(l, index, "pack");
        }
    }

    /// <summary>Values pushed onto the Lua stack as they are read.</summary>
    private sealed class StackResults(IntPtr l) : IUnpackResults
    {
        public int Count { get; private set; }

        private void Grow()
        {
            LuaState.EnsureStack(l, 2);
            Count++;
        }

        public void Integer(long value)
        {
            Grow();
            lua_pushinteger(l, value);
        }

        public void Number(double value)
        {
            Grow();
            lua_pushnumber(l, value);
        }

        public void String(ReadOnlySpan<byte> bytes)
        {
            Grow();
            LuaStrings.Push(l, bytes);
        }
    }
}
