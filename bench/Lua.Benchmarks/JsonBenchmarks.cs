/*
 * Times JSON decoding and encoding over one generated array of records. Setup builds the text once
 * and gives the same bytes to the C# parsers and to a Lua state, so the decoders all read
 * identical input. The encoders start from a value parsed out of that same document: a node tree
 * in C#, a captured local in Lua. Setup has to finish before a benchmark runs, and Cleanup
 * disposes the Lua state behind both Lua functions.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tarnvale.Lua.Libraries;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Benchmarks;

/// <summary>
/// "cjson" decoding and encoding a 1 MiB document from Lua, beside System.Text.Json building and
/// writing the equivalent tree (<see cref="JsonNode"/>, the baseline of each category), and its
/// read-only <see cref="JsonDocument"/> for reference. The target is within 2x of the tree.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    private LuaState state = null!;
    private LuaFunction decode = null!;
    private LuaFunction encode = null!;
    private byte[] document = null!;
    private JsonNode tree = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same sequence of values, so separate runs on one runtime
        // measure the same document.
        var random = new Random(26);
        var builder = new StringBuilder("[");
        // Length is tested before each record, so the text ends a little past 1,048,576 characters
        // with its last record whole. The content is ASCII, so characters and UTF-8 bytes number
        // the same.
        for (int i = 0; builder.Length < 1 << 20; i++)
        {
            if (i > 0) builder.Append(',');
            builder.Append("{\"id\":").Append(i)
                .Append(",\"name\":\"player ").Append(random.Next(100_000)).Append("\"")
                .Append(",\"score\":").Append((random.NextDouble() * 10_000).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture))
                .Append(",\"online\":").Append(random.Next(2) == 0 ? "true" : "false")
                .Append(",\"guild\":null")
                .Append(",\"items\":[").Append(random.Next(1000)).Append(',').Append(random.Next(1000)).Append(',').Append(random.Next(1000)).Append(']')
                .Append(",\"pos\":{\"x\":").Append(random.Next(-500, 500)).Append(",\"y\":").Append(random.Next(-500, 500)).Append("}}");
        }
        builder.Append(']');
        document = Encoding.UTF8.GetBytes(builder.ToString());
        tree = JsonNode.Parse(document)!;

        state = new LuaState();
        ScriptLibraries.OpenAll(state);
        state.SetGlobal("document", document);
        // Decoding into value happens once, outside the closures, which keeps it out of the encode
        // timing. Both closures return only a length, so a number crosses to C# and not a table or
        // a string.
        var functions = state.DoString("""
            local cjson = require 'cjson'
            local value = cjson.decode(document)
            return function() return #cjson.decode(document) end,
                   function() return #cjson.encode(value) end
            """, "=bench");
        decode = (LuaFunction)functions[0]!;
        encode = (LuaFunction)functions[1]!;
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [BenchmarkCategory("decode 1 MiB"), Benchmark(Baseline = true)]
    public int Decode_JsonNode() => JsonNode.Parse(document)!.AsArray().Count;

    [BenchmarkCategory("decode 1 MiB"), Benchmark]
    public int Decode_JsonDocument()
    {
        using var parsed = JsonDocument.Parse(document);
        return parsed.RootElement.GetArrayLength();
    }

    [BenchmarkCategory("decode 1 MiB"), Benchmark]
    public object? Decode_cjson_from_Lua() => decode.Call()[0];

    [BenchmarkCategory("encode 1 MiB"), Benchmark(Baseline = true)]
    public int Encode_JsonNode() => tree.ToJsonString().Length;

    [BenchmarkCategory("encode 1 MiB"), Benchmark]
    public object? Encode_cjson_from_Lua() => encode.Call()[0];
}
