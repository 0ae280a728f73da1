using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Varavur;

namespace Tarnvale.Shell.Benchmarks.Telemetry;

/// <summary>
/// What one event costs the main thread before the HTTP client takes it: the handler, the device and
/// player snapshot, both JSON writes and the signature. Beside it, the floor of the same work: one
/// serializer pass over an equal record already in memory and the MD5 of the signing string. Against
/// a 16.7 ms frame either is negligible; the ratio shows what the ordered, nested record costs.
/// </summary>
[MemoryDiagnoser]
public class EventBuildBenchmarks
{
    private const string SigningString = "bench-signing-string-0123456789abc";
    private const string EventValue = "{\"domain\":\"127.0.0.1:18081\",\"resolve_time\":-1,\"connect_ip\":\"127.0.0.1\",\"connect_time\":3,\"extra\":\"\",\"record_version\":\"v0.2\"}";

    private readonly Uri address = new("https://log.example.com:8180/external/push_log_add_ip");
    private string root = "";
    private HeadlessHost host = null!;
    private LogManager client = null!;
    private Dictionary<string, object> plainRecord = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "tv-bench-telemetry-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost();
        host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, Platform = RuntimePlatform.LinuxPlayer });
        AppConst.Configure(new ShellProfile("bench", new Dictionary<string, string> { ["BundleId"] = "com.tarnvale.game" }));
        host.Engine.Settings.SetString("user_uid", "100042");
        host.Engine.Settings.SetString("Language", "en");
        client = new SceneObject("LogManager").AddComponent<LogManager>();

        // The same record as plain in-memory values, so the peer only serializes and hashes.
        var snapshot = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(JsonDocument.Parse(client.BuildRecord(EventCode.GateConnectSuccess, EventValue, "")).RootElement.GetProperty("event_value").GetString()!)!;
        plainRecord = new Dictionary<string, object>
        {
            ["event_code"] = "2100210002",
            ["event_type"] = "event",
            ["event_name"] = "gate_success",
            ["game_cd"] = "3001",
            ["create_ts"] = "1703312345678000000",
            ["event_value"] = JsonSerializer.Serialize(snapshot),
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AppFacade.Release();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Benchmark(Description = "event built and signed (LogManager)")]
    public int BuildAndSign()
    {
        var record = client.BuildRecord(EventCode.GateConnectSuccess, EventValue, "");
        var seconds = EventTimestamp.UnixSecondsRounded(DateTimeOffset.UtcNow);
        return SignedLogRequest.Create(address, SigningString, record, seconds).Body.Length;
    }

    [Benchmark(Baseline = true, Description = "peer: serialize the same record + MD5")]
    public int SerializeAndHash()
    {
        var body = "data=" + JsonSerializer.Serialize(plainRecord);
        return body.Length + MD5.HashData(Encoding.ASCII.GetBytes(SigningString + "1703312345"))[0];
    }
}
