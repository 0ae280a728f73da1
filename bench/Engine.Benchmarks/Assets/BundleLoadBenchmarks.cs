using System.Text;
using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Benchmarks.Assets;

/// <summary>
/// Loading a bundle of 200 assets (4 KiB of script-like text each, stored or deflated) and every
/// asset in it, synchronously and asynchronously on the headless host, beside the limit:
/// <see cref="File.ReadAllBytes"/> of the same bundle file.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int AssetCount = 200;
    private HeadlessHost host = null!;
    private string path = "";
    private string[] names = [];
    private string peerPath = "";
    private (int Offset, int Length, int Raw)[] peerRanges = [];

    /// <summary>Whether the assets are deflated (text shrinks about fivefold) or stored.</summary>
    [Params(false, true)]
    public bool Compressed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var writer = new BundleWriter("bench/scripts.tbundle");
        var texts = Texts();
        names = new string[AssetCount];
        for (var i = 0; i < AssetCount; i++)
        {
            names[i] = $"Script{i:D3}.lua.bytes";
            writer.Add(names[i], AssetKind.Bytes, texts[i], Compressed);
        }

        path = Path.Combine(Path.GetTempPath(), $"tarnvale-bundle-bench-{Environment.ProcessId}-{Compressed}.tbundle");
        writer.WriteTo(path);
        WritePeer(texts);
    }

    private static byte[][] Texts()
    {
        var random = new Random(7);
        var texts = new byte[AssetCount][];
        for (var i = 0; i < AssetCount; i++)
        {
            var text = new StringBuilder();
            while (text.Length < 4096) text.Append("local value_").Append(random.Next(1000)).Append(" = ").Append(random.Next()).Append('\n');
            texts[i] = Encoding.UTF8.GetBytes(text.ToString(0, 4096));
        }

        return texts;
    }

    /// <summary>The same texts deflated back to back with no index or checks: the floor for compressed loads.</summary>
    private void WritePeer(byte[][] texts)
    {
        using var bundle = new MemoryStream();
        var ranges = new List<(int, int, int)>();
        foreach (var raw in texts)
        {
            var start = (int)bundle.Length;
            using (var deflate = new System.IO.Compression.DeflateStream(bundle, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
            ranges.Add((start, (int)bundle.Length - start, raw.Length));
        }

        peerRanges = [.. ranges];
        peerPath = path + ".peer";
        File.WriteAllBytes(peerPath, bundle.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        File.Delete(path);
        File.Delete(peerPath);
    }

    /// <summary>The limit: the file's bytes, read in one call.</summary>
    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(path).Length;

    /// <summary>
    /// The floor for the deflated case: one read of the same texts deflated, then inflating each,
    /// without an index, names or checksums.
    /// </summary>
    [Benchmark]
    public int ReadAndInflatePeer()
    {
        if (!Compressed) return File.ReadAllBytes(path).Length;
        var bytes = File.ReadAllBytes(peerPath);
        var total = 0;
        foreach (var (offset, length, raw) in peerRanges)
        {
            var output = new byte[raw];
            using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(bytes, offset, length), System.IO.Compression.CompressionMode.Decompress);
            var at = 0;
            while (at < raw)
            {
                var read = inflate.Read(output, at, raw - at);
                if (read == 0) break;
                at += read;
            }

            total += at;
        }

        return total;
    }

    /// <summary>Open, then load every asset by name, one read each, as scripts ask for them.</summary>
    [Benchmark]
    public int LoadEachSync()
    {
        var bundle = AssetBundle.Open(path);
        var total = 0;
        foreach (var name in names) total += bundle.LoadAsset<TextAsset>(name)!.Bytes.Length;
        bundle.Unload(true);
        return total;
    }

    /// <summary>Open, then load all assets with one call.</summary>
    [Benchmark]
    public int LoadAllSync()
    {
        var bundle = AssetBundle.Open(path);
        var total = bundle.LoadAllAssets(typeof(TextAsset)).Length;
        bundle.Unload(true);
        return total;
    }

    /// <summary>
    /// The asynchronous road: the index read on a worker, then 200 asset loads read on workers,
    /// each completing on the main thread; frames run back to back until all are done.
    /// </summary>
    [Benchmark]
    public int LoadEachAsync()
    {
        var load = AssetBundle.LoadFromFileAsync(path);
        while (!load.IsDone) host.Step();
        var bundle = load.AssetBundle!;
        var operations = new AssetLoadOperation[names.Length];
        for (var i = 0; i < names.Length; i++) operations[i] = bundle.LoadAssetAsync<TextAsset>(names[i]);
        var pending = operations.Length;
        while (pending > 0)
        {
            host.Step();
            pending = 0;
            foreach (var operation in operations) pending += operation.IsDone ? 0 : 1;
        }

        var total = 0;
        foreach (var operation in operations) total += ((TextAsset)operation.Asset!).Bytes.Length;
        bundle.Unload(true);
        return total;
    }
}
