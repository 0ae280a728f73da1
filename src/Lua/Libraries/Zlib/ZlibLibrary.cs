using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Libraries.Support;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>
/// The script module "zlib".
/// <list type="bullet">
/// <item><c>zlib.deflate([level [, windowBits]])</c> returns <c>stream(input [, flush])</c>, which returns
/// <c>deflated, eof, bytes_in, bytes_out</c>; flush is "none" (default), "sync", "full" or "finish".</item>
/// <item><c>zlib.inflate([windowBits])</c> returns <c>stream(input)</c>, which returns
/// <c>inflated, eof, bytes_in, bytes_out</c>; by default it reads zlib or gzip, whichever the data is.</item>
/// <item><c>zlib.compress(data [, level [, windowBits]])</c> and <c>zlib.decompress(data [, windowBits])</c>
/// for whole buffers.</item>
/// <item><c>zlib.adler32([value])</c> and <c>zlib.crc32([value])</c> return <c>checksum(data)</c>, which
/// returns the running checksum.</item>
/// </list>
/// Window bits select the format as <see cref="ZlibWindowBits"/> describes.
/// </summary>
public static unsafe class ZlibLibrary
{
    /// <summary>The module name scripts require.</summary>
    public const string ModuleName = "zlib";

    private const string DeflaterKind = "tarnvale.zlib.deflate";
    private const string InflaterKind = "tarnvale.zlib.inflate";
    private const string ChecksumKind = "tarnvale.zlib.checksum";

    /// <summary>Places the module in <c>package.loaded</c>.</summary>
    public static void Open(LuaState state) => state.RegisterModule(ModuleName, m => m
        .Function("deflate", &Deflate)
        .Function("inflate", &Inflate)
        .Function("compress", &Compress)
        .Function("decompress", &Decompress)
        .Function("adler32", &Adler)
        .Function("crc32", &Crc)
        .Value("BEST_SPEED", 1)
        .Value("BEST_COMPRESSION", 9)
        .Value("DEFAULT_COMPRESSION", -1));

    private static int CheckLevel(IntPtr l, int index, string function) =>
        LibraryArgs.CheckIntegerInRange(l, index, function, -1, -1, 9);

    private static ZlibFormat CheckFormat(IntPtr l, int index, string function, long fallback, bool deflate)
    {
        long bits = LuaArgs.OptInteger(l, index, function, fallback);
        try
        {
            return deflate ? ZlibWindowBits.ForDeflate((int)Math.Clamp(bits, int.MinValue, int.MaxValue))
                           : ZlibWindowBits.ForInflate((int)Math.Clamp(bits, int.MinValue, int.MaxValue));
        }
        catch (ArgumentOutOfRangeException)
        {
            throw LuaScriptError.BadArgument(index, function, deflate
                ? $"window bits {bits} is invalid (8..15 zlib, 24..31 gzip, -8..-15 raw)"
                : $"window bits {bits} is invalid (8..15 zlib, 24..31 gzip, 40..47 either, -8..-15 raw)");
        }
    }

    private static int PushStreamResult(IntPtr l, byte[] output, bool eof, long bytesIn, long bytesOut)
    {
        LuaStrings.Push(l, (ReadOnlySpan<byte>)output);
        lua_pushboolean(l, eof ? 1 : 0);
        lua_pushinteger(l, bytesIn);
        lua_pushinteger(l, bytesOut);
        return 4;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Deflate(IntPtr l) => LuaCallback.Guard(l, &DeflateBody);

    private static int DeflateBody(IntPtr l)
    {
        int level = CheckLevel(l, 1, "deflate");
        var format = CheckFormat(l, 2, "deflate", 15, deflate: true);
        var state = LuaState.FromPointer(l);
        ManagedUserData.Push(state, l, new ZlibDeflater(level, format), DeflaterKind);
        LibraryClosures.PushWrapped(state, l, &DeflateStream, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DeflateStream(IntPtr l) => LuaCallback.Guard(l, &DeflateStreamBody);

    private static int DeflateStreamBody(IntPtr l)
    {
        var deflater = ManagedUserData.FromUpvalue<ZlibDeflater>(l, 1);
        var input = LibraryArgs.OptBytes(l, 1, "deflate stream");
        var flush = LuaArgs.OptString(l, 2, "deflate stream", "none") switch
        {
            "none" => ZlibFlush.None,
            "sync" => ZlibFlush.Sync,
            "full" => ZlibFlush.Full,
            "finish" => ZlibFlush.Finish,
            var other => throw LuaScriptError.BadArgument(2, "deflate stream", $"flush must be \"none\", \"sync\", \"full\" or \"finish\", got \"{other}\""),
        };
        if (deflater.IsFinished)
            throw new LuaScriptError("deflate stream is already finished (make a new one with zlib.deflate())");
        var output = deflater.Deflate(input, flush);
        return PushStreamResult(l, output, deflater.IsFinished, deflater.BytesIn, deflater.BytesOut);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Inflate(IntPtr l) => LuaCallback.Guard(l, &InflateBody);

    private static int InflateBody(IntPtr l)
    {
        var format = CheckFormat(l, 1, "inflate", 47, deflate: false);
        var state = LuaState.FromPointer(l);
        ManagedUserData.Push(state, l, new ZlibInflater(format), InflaterKind);
        LibraryClosures.PushWrapped(state, l, &InflateStream, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InflateStream(IntPtr l) => LuaCallback.Guard(l, &InflateStreamBody);

    private static int InflateStreamBody(IntPtr l)
    {
        var inflater = ManagedUserData.FromUpvalue<ZlibInflater>(l, 1);
        var input = LibraryArgs.OptBytes(l, 1, "inflate stream");
        byte[] output;
        try
        {
            output = inflater.Inflate(input);
        }
        catch (InvalidDataException error)
        {
            throw new LuaScriptError(error.Message);
        }
        return PushStreamResult(l, output, inflater.IsFinished, inflater.BytesIn, inflater.BytesOut);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Compress(IntPtr l) => LuaCallback.Guard(l, &CompressBody);

    private static int CompressBody(IntPtr l)
    {
        var data = LibraryArgs.CheckBytes(l, 1, "compress");
        int level = CheckLevel(l, 2, "compress");
        var format = CheckFormat(l, 3, "compress", 15, deflate: true);
        LuaStrings.Push(l, (ReadOnlySpan<byte>)ZlibCodec.Compress(data, level, format));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decompress(IntPtr l) => LuaCallback.Guard(l, &DecompressBody);

    private static int DecompressBody(IntPtr l)
    {
        var data = LibraryArgs.CheckBytes(l, 1, "decompress");
        var format = CheckFormat(l, 2, "decompress", 47, deflate: false);
        try
        {
            LuaStrings.Push(l, (ReadOnlySpan<byte>)ZlibCodec.Decompress(data, format));
        }
        catch (InvalidDataException error)
        {
            throw new LuaScriptError(error.Message);
        }
        return 1;
    }

    /// <summary>A running checksum held by the function <c>adler32()</c> / <c>crc32()</c> return.</summary>
    private sealed class RunningChecksum(bool crc, uint initial)
    {
        private readonly Crc32? crc32 = crc ? new Crc32() : null;
        private uint adler = initial;

        public uint Update(ReadOnlySpan<byte> data)
        {
            if (crc32 is null) return adler = Adler32.Update(adler, data);
            crc32.Append(data);
            return crc32.GetCurrentHashAsUInt32();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Adler(IntPtr l) => LuaCallback.Guard(l, &AdlerBody);

    private static int AdlerBody(IntPtr l) => PushChecksum(l, crc: false, Adler32.Initial, "adler32");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Crc(IntPtr l) => LuaCallback.Guard(l, &CrcBody);

    private static int CrcBody(IntPtr l) => PushChecksum(l, crc: true, 0, "crc32");

    private static int PushChecksum(IntPtr l, bool crc, uint initial, string function)
    {
        if (!LuaArgs.IsNoneOrNil(l, 1))
        {
            // A starting value continues a checksum taken elsewhere; only Adler-32 can resume from its value alone.
            long start = LuaArgs.CheckInteger(l, 1, function);
            if (crc && start != 0) throw LuaScriptError.BadArgument(1, function, "crc32 cannot resume from a value; pass nothing");
            initial = unchecked((uint)start);
        }
        var state = LuaState.FromPointer(l);
        ManagedUserData.Push(state, l, new RunningChecksum(crc, initial), ChecksumKind);
        LibraryClosures.PushWrapped(state, l, &ChecksumStep, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ChecksumStep(IntPtr l) => LuaCallback.Guard(l, &ChecksumStepBody);

    private static int ChecksumStepBody(IntPtr l)
    {
        var checksum = ManagedUserData.FromUpvalue<RunningChecksum>(l, 1);
        lua_pushinteger(l, checksum.Update(LibraryArgs.OptBytes(l, 1, "checksum")));
        return 1;
    }
}
