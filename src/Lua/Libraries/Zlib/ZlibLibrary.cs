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
/// <c>deflated, eof, bytes_in, bytes_out</c>; flush is "none", "sync", "full" or "finish", and no flush
/// argument finishes the stream.</item>
/// <item><c>zlib.inflate([windowBits])</c> returns <c>stream(input)</c>, which returns
/// <c>inflated, eof, bytes_in, bytes_out</c>; by default it reads zlib or gzip, whichever the data is.</item>
/// <item><c>zlib.compress(data [, level [, windowBits]])</c> and <c>zlib.decompress(data [, windowBits])</c>
/// for whole buffers.</item>
/// <item><c>zlib.adler32([value])</c> and <c>zlib.crc32([value])</c> return <c>checksum(data)</c>, which
/// returns the running checksum; <c>checksum(other)</c> with another checksum function of the same
/// kind appends what that one has seen.</item>
/// <item><c>zlib.version()</c>.</item>
/// </list>
/// Window bits select the format as <see cref="ZlibWindowBits"/> describes. Data that is not what it
/// should be raises "InvalidInput: ..."; a finished deflate stream called again raises "IllegalState: ...".
/// </summary>
public static unsafe class ZlibLibrary
{
    /// <summary>The module name scripts require.</summary>
    public const string ModuleName = "zlib";

    /// <summary>What <c>zlib.version()</c> reports: the zlib release whose stream format and behaviour the library follows.</summary>
    public const string Version = "1.3.1";

    // Registry table, weak in its keys, from each checksum function to the userdata holding its state.
    private const string ChecksumsKey = "tarnvale.zlib.checksums";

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
        .Function("version", &VersionOf)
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
        // As zlib's binding does: a call without a flush mode is the last one.
        var flush = LuaArgs.OptString(l, 2, "deflate stream", "finish") switch
        {
            "none" => ZlibFlush.None,
            "sync" => ZlibFlush.Sync,
            "full" => ZlibFlush.Full,
            "finish" => ZlibFlush.Finish,
            var other => throw LuaScriptError.BadArgument(2, "deflate stream", $"flush must be \"none\", \"sync\", \"full\" or \"finish\", got \"{other}\""),
        };
        if (deflater.IsFinished)
            throw new LuaScriptError("IllegalState: calling deflate function when stream was previously closed (make a new one with zlib.deflate())");
        var output = deflater.Deflate(input, flush);
        ManagedUserData.RecountUpvalue(l, 1);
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
            ManagedUserData.RecountUpvalue(l, 1);
            throw InvalidInput(error);
        }
        ManagedUserData.RecountUpvalue(l, 1);
        return PushStreamResult(l, output, inflater.IsFinished, inflater.BytesIn, inflater.BytesOut);
    }

    private static LuaScriptError InvalidInput(InvalidDataException error) => new("InvalidInput: " + error.Message);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int VersionOf(IntPtr l) => LuaCallback.Guard(l, &VersionBody);

    private static int VersionBody(IntPtr l)
    {
        LuaStrings.Push(l, Version);
        return 1;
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
            throw InvalidInput(error);
        }
        return 1;
    }

    /// <summary>
    /// A running checksum held by the function <c>adler32()</c> / <c>crc32()</c> return. CRC-32 keeps the
    /// value of what came before (a starting value, or checksums appended) and the platform's CRC of
    /// what came since, joined on every read.
    /// </summary>
    private sealed class RunningChecksum(bool crc, uint initial)
    {
        private Crc32? segment = crc ? new Crc32() : null;
        private uint prefix = initial;
        private long segmentLength;

        public bool IsCrc => crc;

        /// <summary>Bytes seen, for appending this checksum to another.</summary>
        public long Length { get; private set; }

        public uint Value => segment is null ? prefix : ChecksumCombine.Crc32(prefix, segment.GetCurrentHashAsUInt32(), segmentLength);

        public uint Update(ReadOnlySpan<byte> data)
        {
            Length += data.Length;
            if (segment is null) return prefix = Adler32.Update(prefix, data);
            segment.Append(data);
            segmentLength += data.Length;
            return Value;
        }

        public uint Append(RunningChecksum other)
        {
            uint joined = crc ? ChecksumCombine.Crc32(Value, other.Value, other.Length) : ChecksumCombine.Adler32(prefix, other.Value, other.Length);
            prefix = joined;
            Length += other.Length;
            if (crc)
            {
                segment = new Crc32();
                segmentLength = 0;
            }
            return joined;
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
        // A starting value continues a checksum taken elsewhere.
        if (!LuaArgs.IsNoneOrNil(l, 1)) initial = unchecked((uint)LuaArgs.CheckInteger(l, 1, function));
        var state = LuaState.FromPointer(l);
        LuaState.EnsureStack(l, 6);
        ManagedUserData.Push(state, l, new RunningChecksum(crc, initial), ChecksumKind);
        int holder = lua_gettop(l);
        lua_pushvalue(l, holder);
        LibraryClosures.PushWrapped(state, l, &ChecksumStep, 1);
        PushChecksumTable(l);
        lua_pushvalue(l, -2);
        lua_pushvalue(l, holder);
        lua_rawset(l, -3);
        lua_pop(l, 1);
        return 1;
    }

    /// <summary>Pushes the registry table from checksum functions to their state, made on first use.</summary>
    private static void PushChecksumTable(IntPtr l)
    {
        fixed (byte* key = "tarnvale.zlib.checksums\0"u8)
        {
            if (lua_getfield(l, RegistryIndex, key) == (int)KeraLua.LuaType.Table) return;
            lua_pop(l, 1);
            lua_createtable(l, 0, 4);
            lua_createtable(l, 0, 1);
            LuaStrings.Push(l, "__mode");
            LuaStrings.Push(l, "k");
            lua_rawset(l, -3);
            lua_setmetatable(l, -2);
            LuaStrings.Push(l, ChecksumsKey);
            lua_pushvalue(l, -2);
            lua_rawset(l, RegistryIndex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ChecksumStep(IntPtr l) => LuaCallback.Guard(l, &ChecksumStepBody);

    private static int ChecksumStepBody(IntPtr l)
    {
        var checksum = ManagedUserData.FromUpvalue<RunningChecksum>(l, 1);
        if (lua_type(l, 1) == (int)KeraLua.LuaType.Function)
        {
            PushChecksumTable(l);
            lua_pushvalue(l, 1);
            lua_rawget(l, -2);
            if (lua_type(l, -1) != (int)KeraLua.LuaType.UserData)
                throw LuaScriptError.BadArgument(1, "checksum", "function is not a checksum made by zlib.adler32() or zlib.crc32()");
            var other = ManagedUserData.Check<RunningChecksum>(l, -1, ChecksumKind, "checksum");
            if (other.IsCrc != checksum.IsCrc)
                throw LuaScriptError.BadArgument(1, "checksum", checksum.IsCrc ? "an adler32 checksum cannot be appended to a crc32 one" : "a crc32 checksum cannot be appended to an adler32 one");
            lua_pushinteger(l, checksum.Append(other));
            return 1;
        }
        lua_pushinteger(l, checksum.Update(LibraryArgs.OptBytes(l, 1, "checksum")));
        return 1;
    }
}
