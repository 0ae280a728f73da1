using BenchmarkDotNet.Attributes;
using LuaFramework;
using Tarnvale.Testing;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>
/// Downloading a 64 MiB archive from nginx on 127.0.0.1: <see cref="UpgradeUtil.HttpDownloadByThread"/>
/// (size request, GET, one buffer of about a hundredth of the file, at most 1 MiB, to disk, rename) beside curl writing the same file (the peer).
/// </summary>
[Config(typeof(HotUpdateBenchmarkConfig))]
public class DownloadBenchmarks
{
    private const string ArchiveName = "new.bin";
    private readonly DeltaBenchmarkData data = new(DeltaBenchmarkData.DefaultFolder);
    private readonly string downloads = Path.Combine(DeltaBenchmarkData.DefaultFolder, "downloads");
    private NginxServer? server;
    private UpgradeUtil? util;

    [GlobalSetup]
    public void Setup()
    {
        data.Ensure();
        Directory.CreateDirectory(downloads);
        server = NginxServer.Start(data.Folder);
        util = new UpgradeUtil(downloadFolder: downloads);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        util?.Dispose();
        server?.Dispose();
    }

    [IterationSetup]
    public void RemoveDownloads()
    {
        foreach (var file in Directory.GetFiles(downloads)) File.Delete(file);
    }

    [Benchmark(Baseline = true, Description = "curl (peer)")]
    public void Curl() => ExternalTool.Run("curl", "-sS", "-f", "-o", Path.Combine(downloads, "curl.bin"), server!.Url(ArchiveName));

    [Benchmark(Description = "HttpDownloadByThread")]
    public void HttpDownloadByThread()
    {
        util!.HttpDownloadByThread(server!.Url(ArchiveName), ArchiveName, null, null, null);
        if (new FileInfo(Path.Combine(downloads, ArchiveName)).Length != new FileInfo(data.NewFile).Length)
            throw new InvalidOperationException("The download did not produce the whole archive.");
    }
}
