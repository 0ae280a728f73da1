using System.Diagnostics;

namespace Tarnvale.Lua.Benchmarks;

/// <summary>
/// The pb and cjson figures beside their peers, timed in turn in one process: each round times ours
/// and then the peer, so both see the same machine load, and the ratio of each round is kept. On a
/// shared machine whose load moves within a run this gives steadier ratios than timing each in a
/// stretch of its own; the BenchmarkDotNet suites remain the reference.
/// </summary>
internal static class AlternatingRun
{
    public static void Run(int rounds)
    {
        var pb = new ProtobufBenchmarks();
        pb.Setup();
        var json = new JsonBenchmarks();
        json.Setup();
        Console.WriteLine($"{rounds} rounds, ours then the peer in each; load {LoadAverage()}");
        Console.WriteLine($"{"figure",-36} {"ours min",12} {"peer min",12} {"min/min",8} {"median of round ratios",24}");
        Pair("pb decode / Google.Protobuf", pb.Decode_pb_from_Lua, () => pb.Decode_generated_CSharp(), 1000, rounds);
        Pair("pb encode / Google.Protobuf", pb.Encode_pb_from_Lua, () => pb.Encode_generated_CSharp(), 1000, rounds);
        Pair("Lua constructor / Google.Protobuf", pb.Decode_same_table_built_by_Lua, () => pb.Decode_generated_CSharp(), 1000, rounds);
        Pair("cjson decode 1 MiB / JsonNode", json.Decode_cjson_from_Lua, () => json.Decode_JsonNode(), 1, Math.Max(rounds / 4, 5));
        Pair("cjson encode 1 MiB / JsonNode", json.Encode_cjson_from_Lua, () => json.Encode_JsonNode(), 1, Math.Max(rounds / 4, 5));
        Console.WriteLine($"load after: {LoadAverage()}");
        pb.Cleanup();
        json.Cleanup();
    }

    private static void Pair(string name, Func<object?> ours, Func<object?> peer, int operations, int rounds)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 2000)
        {
            ours();
            peer();
        }
        var oursTimes = new List<double>();
        var peerTimes = new List<double>();
        var ratios = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            ours();
            double a = clock.Elapsed.TotalNanoseconds / operations;
            clock.Restart();
            peer();
            double b = clock.Elapsed.TotalNanoseconds / operations;
            oursTimes.Add(a);
            peerTimes.Add(b);
            ratios.Add(a / b);
        }
        oursTimes.Sort();
        peerTimes.Sort();
        ratios.Sort();
        Console.WriteLine($"{name,-36} {Format(oursTimes[0]),12} {Format(peerTimes[0]),12} {oursTimes[0] / peerTimes[0],7:F2}x {ratios[ratios.Count / 2],23:F2}x");
    }

    private static string Format(double nanoseconds) =>
        nanoseconds >= 1_000_000 ? $"{nanoseconds / 1_000_000:F2} ms" : $"{nanoseconds:F1} ns";

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
