/*
 * Compares protobuf work done from Lua with the generated C# classes on one fixed message. Setup
 * serialises the message once; those bytes feed both decoders and also serve as the expected
 * output of the Lua encoder. The schema reaches Lua as a serialised descriptor set taken from the
 * generated code, so both sides share one definition. The setup chunk checks a full round trip
 * before it returns the three loops that the Lua benchmarks call.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Sample;
using Tarnvale.Lua.Libraries;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Benchmarks;

/// <summary>
/// Encoding and decoding a 20-field message ("sample.Twenty") with the script library "pb" from Lua,
/// beside Google.Protobuf's generated C# for the same message (the limit, the baseline of each
/// category). The script side pays for reading and building the Lua table; the target is within 3x.
/// Each Lua benchmark loops <see cref="Calls"/> times inside one chunk, so a figure is per message.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProtobufBenchmarks
{
    /// <summary>
    /// The loops in the Lua chunk repeat this number as a literal, so change them together:
    /// OperationsPerInvoke divides by it to get the time per message.
    /// </summary>
    private const int Calls = 1000;

    private LuaState state = null!;
    private LuaFunction encodeLoop = null!;
    private LuaFunction decodeLoop = null!;
    private LuaFunction buildLoop = null!;
    private Twenty message = null!;
    private byte[] bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // All 20 fields are set. The fractional values, 1234.5, -88.25 and 3.5, are exact in
        // binary, so float and double fields carry them without rounding.
        message = new Twenty
        {
            Id = 42,
            Time = 1_766_000_000_000,
            Name = "player-one",
            Text = "hello there, how are you?",
            Online = true,
            Level = 37,
            X = 1234.5,
            Y = -88.25,
            Speed = 3.5f,
            Delta = -17,
            Gold = 9_876_543_210,
            Gems = 250,
            Guild = "Night Watch",
            Colour = Colour.Green,
            At = new Point { X = 10, Y = -20 },
            Items = { 1, 2, 3, 5, 8, 13, 21, 34 },
            Flags = 0xF0F0,
            Token = ByteString.CopyFromUtf8("0123456789abcdef"),
            Session = 0xDEADBEEFCAFE,
            Locale = "en-GB",
        };
        bytes = message.ToByteArray();
        var set = new FileDescriptorSet();
        // The descriptor covers a single file, but pb.load is given a descriptor set, so the file
        // is wrapped in one.
        set.File.Add(Sample3Reflection.Descriptor.ToProto());

        state = new LuaState();
        ScriptLibraries.OpenAll(state);
        state.SetGlobal("schema", set.ToByteArray());
        state.SetGlobal("wire", bytes);
        // The assertion compares bytes, so an encoder that wrote the fields in another order would
        // stop setup. Each loop returns something read from its last result, a length or the id.
        // The third loop repeats the values of the message by hand, with the enum as the name
        // 'GREEN', so edit both together.
        var loops = state.DoString("""
            local pb = require 'pb'
            assert(pb.load(schema))
            local encode, decode = pb.encode, pb.decode
            local m = pb.decode('sample.Twenty', wire)
            assert(pb.encode('sample.Twenty', m) == wire, 'the script encoding differs from what protoc generated code writes')
            return function()
              local out
              for i = 1, 1000 do out = encode('sample.Twenty', m) end
              return #out
            end, function()
              local out
              for i = 1, 1000 do out = decode('sample.Twenty', wire) end
              return out.id
            end, function()
              local out
              for i = 1, 1000 do
                out = { id = 42, time = 1766000000000, name = 'player-one', text = 'hello there, how are you?', online = true,
                  level = 37, x = 1234.5, y = -88.25, speed = 3.5, delta = -17, gold = 9876543210, gems = 250, guild = 'Night Watch',
                  colour = 'GREEN', at = { x = 10, y = -20 }, items = { 1, 2, 3, 5, 8, 13, 21, 34 }, flags = 0xF0F0,
                  token = '0123456789abcdef', session = 0xDEADBEEFCAFE, locale = 'en-GB' }
              end
              return out.id
            end
            """, "=bench");
        // The positions follow the chunk's return list: encode, decode, build. The casts cannot
        // detect a swap, since all three are functions.
        encodeLoop = (LuaFunction)loops[0]!;
        decodeLoop = (LuaFunction)loops[1]!;
        buildLoop = (LuaFunction)loops[2]!;
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [BenchmarkCategory("encode"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public int Encode_generated_CSharp()
    {
        // Summing the lengths gives every encoded array a use, so the work cannot be dropped as
        // dead code.
        int total = 0;
        for (int i = 0; i < Calls; i++) total += message.ToByteArray().Length;
        return total;
    }

    [BenchmarkCategory("encode"), Benchmark(OperationsPerInvoke = Calls)]
    public object? Encode_pb_from_Lua() => encodeLoop.Call()![0];

    [BenchmarkCategory("decode"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public int Decode_generated_CSharp()
    {
        int total = 0;
        // Each parse creates a new message. With Id 42 the total is 42 * 1000 = 42,000, while the
        // Lua loop returns just the last id, 42.
        for (int i = 0; i < Calls; i++) total += Twenty.Parser.ParseFrom(bytes).Id;
        return total;
    }

    [BenchmarkCategory("decode"), Benchmark(OperationsPerInvoke = Calls)]
    public object? Decode_pb_from_Lua() => decodeLoop.Call()![0];

    /// <summary>Lua code building the same table from a constructor (constant strings): what the Lua heap alone costs.</summary>
    [BenchmarkCategory("decode"), Benchmark(OperationsPerInvoke = Calls)]
    public object? Decode_same_table_built_by_Lua() => buildLoop.Call()![0];
}
