/*
 * Registers twelve bitwise functions with Lua as one module and carries their calls between the
 * Lua stack and BitOperations32. Lua enters through an unmanaged method, which hands a managed
 * body to LuaCallback.Guard; the body reads its arguments with CheckBit, calculates and leaves one
 * result on the stack. Unary, Shift and Fold hold the shared argument patterns, while tohex
 * handles the stack itself because it returns a string. A new function needs an entry method, a
 * body and a line in Open, with the same name in the body as in Open, since argument errors are
 * built from it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Bit;

/// <summary>
/// The script module "bit": <c>tobit, tohex, bnot, band, bor, bxor, lshift, rshift, arshift, rol,
/// ror, bswap</c>, all on 32-bit signed values (see <see cref="BitOperations32"/>). Arguments may be
/// integers, floats or numeric strings; results are Lua integers in -2^31..2^31-1.
/// </summary>
public static unsafe class BitLibrary
{
    /// <summary>The module name scripts require.</summary>
    public const string ModuleName = "bit";

    /// <summary>Places the module in <c>package.loaded</c>.</summary>
    public static void Open(LuaState state) => state.RegisterModule(ModuleName, m => m
        .Function("tobit", &ToBit)
        .Function("tohex", &ToHex)
        .Function("bnot", &Not)
        .Function("band", &And)
        .Function("bor", &Or)
        .Function("bxor", &Xor)
        .Function("lshift", &ShiftLeft)
        .Function("rshift", &ShiftRight)
        .Function("arshift", &ArithmeticShiftRight)
        .Function("rol", &RotateLeft)
        .Function("ror", &RotateRight)
        .Function("bswap", &ByteSwap));

    /// <summary>Argument <paramref name="index"/> normalised to 32 bits.</summary>
    internal static int CheckBit(IntPtr l, int index, string function)
    {
        int isNumber;
        // The integer reading comes first because a double cannot hold every 64-bit integer: 2^53
        // + 1 would lose its lowest bit. 4294967295 is taken here and becomes -1.
        long integer = lua_tointegerx(l, index, &isNumber);
        if (isNumber != 0) return BitOperations32.ToBit(integer);
        // Reached by numbers without an exact 64-bit integer value, such as 1.5, which rounds to
        // 2.
        double number = lua_tonumberx(l, index, &isNumber);
        if (isNumber != 0) return BitOperations32.ToBit(number);
        throw LuaArgs.Expected(l, index, function, "number");
    }

    private static int PushBit(IntPtr l, int value)
    {
        // Widening to a Lua integer keeps the sign, so the bit pattern 0xFFFFFFFF reaches the
        // script as -1.
        lua_pushinteger(l, value);
        return 1;
    }

    private static int Unary(IntPtr l, string name, Func<int, int> operation) =>
        PushBit(l, operation(CheckBit(l, 1, name)));

    /// <summary>
    /// The count is normalised like the value and then masked to five bits by the operation, so 33
    /// shifts by 1 and -1 shifts by 31.
    /// </summary>
    private static int Shift(IntPtr l, string name, Func<int, int, int> operation) =>
        PushBit(l, operation(CheckBit(l, 1, name), CheckBit(l, 2, name)));

    /// <summary>
    /// Folds from left to right and needs at least one argument: band(255, 15, 60) goes 255, 15,
    /// 12, and band(x) just normalises x.
    /// </summary>
    private static int Fold(IntPtr l, string name, Func<int, int, int> operation)
    {
        int result = CheckBit(l, 1, name);
        // Read before the result is pushed, so that the count covers the arguments alone.
        int count = lua_gettop(l);
        for (int i = 2; i <= count; i++) result = operation(result, CheckBit(l, i, name));
        return PushBit(l, result);
    }

    /// <summary>
    /// The attribute allows calls through a native function pointer only, so the work sits in a
    /// separate managed body that Guard can run.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToBit(IntPtr l) => LuaCallback.Guard(l, &ToBitBody);

    private static int ToBitBody(IntPtr l) => Unary(l, "tobit", x => x);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr l) => LuaCallback.Guard(l, &ToHexBody);

    private static int ToHexBody(IntPtr l)
    {
        int value = CheckBit(l, 1, "tohex");
        // An explicit nil counts as absent. The sign of the count picks the case: tohex(255, 4)
        // gives "00ff" and tohex(255, -4) gives "00FF".
        int digits = LuaArgs.IsNoneOrNil(l, 2) ? 8 : CheckBit(l, 2, "tohex");
        LuaStrings.Push(l, BitOperations32.ToHex(value, digits));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Not(IntPtr l) => LuaCallback.Guard(l, &NotBody);

    private static int NotBody(IntPtr l) => Unary(l, "bnot", BitOperations32.Not);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int And(IntPtr l) => LuaCallback.Guard(l, &AndBody);

    private static int AndBody(IntPtr l) => Fold(l, "band", (a, b) => a & b);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Or(IntPtr l) => LuaCallback.Guard(l, &OrBody);

    private static int OrBody(IntPtr l) => Fold(l, "bor", (a, b) => a | b);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Xor(IntPtr l) => LuaCallback.Guard(l, &XorBody);

    private static int XorBody(IntPtr l) => Fold(l, "bxor", (a, b) => a ^ b);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ShiftLeft(IntPtr l) => LuaCallback.Guard(l, &ShiftLeftBody);

    private static int ShiftLeftBody(IntPtr l) => Shift(l, "lshift", BitOperations32.ShiftLeft);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ShiftRight(IntPtr l) => LuaCallback.Guard(l, &ShiftRightBody);

    private static int ShiftRightBody(IntPtr l) => Shift(l, "rshift", BitOperations32.ShiftRight);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ArithmeticShiftRight(IntPtr l) => LuaCallback.Guard(l, &ArithmeticShiftRightBody);

    /// <summary>
    /// Differs from rshift for negative values: arshift(-8, 1) is -4, while rshift(-8, 1) is
    /// 2147483644.
    /// </summary>
    private static int ArithmeticShiftRightBody(IntPtr l) => Shift(l, "arshift", BitOperations32.ArithmeticShiftRight);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RotateLeft(IntPtr l) => LuaCallback.Guard(l, &RotateLeftBody);

    private static int RotateLeftBody(IntPtr l) => Shift(l, "rol", BitOperations32.RotateLeft);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RotateRight(IntPtr l) => LuaCallback.Guard(l, &RotateRightBody);

    private static int RotateRightBody(IntPtr l) => Shift(l, "ror", BitOperations32.RotateRight);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ByteSwap(IntPtr l) => LuaCallback.Guard(l, &ByteSwapBody);

    private static int ByteSwapBody(IntPtr l) => Unary(l, "bswap", BitOperations32.ByteSwap);
}
