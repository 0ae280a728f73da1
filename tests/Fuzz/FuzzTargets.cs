/*
 * Pairs each reader with seed inputs and the exception types that count as a proper rejection; any
 * other exception becomes a finding in the fuzz loop. Seeds come either from the matching writer
 * or from literal text, and are built only when a target's Seeds function is called. The bundle
 * and collector readers start a headless host and a local server on first use and keep them for
 * later inputs. File-based readers reuse fixed names in one scratch directory, so inputs must be
 * read one at a time. DisposeAsync ends the shared host and server and deletes the directory.
 */
using System.Text;
using LuaFramework;
using Tarnvale.DevServer;
using Tarnvale.DevServer.Telemetry;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;
using Tarnvale.Lua.Libraries.Json;
using Tarnvale.Platform.Desktop.Telemetry;
using Varavur;

namespace Tarnvale.Fuzz;

/// <summary>Every reader of outside input the harness knows, with seeds made by the system's own writers.</summary>
public sealed class FuzzTargets : IAsyncDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("tv-fuzz-").FullName;
    private DevServerHost? collector;
    private HeadlessHost? host;
    private HttpClient? http;

    /// <summary>
    /// Every access builds a new list, but the delegates are bound to this instance, so the host,
    /// server and scratch directory are shared between lists and must outlive their use.
    /// </summary>
    public IReadOnlyList<FuzzTarget> All =>
    [
        new("delta", DeltaSeeds, ReadDelta, typeof(CorruptFileFormatException), typeof(CompatibilityException)),
        new("signature", () => [Signature(Basis)], bytes => new SignatureReader(new MemoryStream(bytes)).ReadSignature(), typeof(CorruptFileFormatException), typeof(CompatibilityException)),
        new("update-manifest", () => [Text($"new|lua/lua.tbundle\nmod|prefab/ui.tbundle|{new string('a', 32)}\ndel|old.txt\r\nnew|version.txt\n")],
            bytes => UpdateManifest.Parse(Encoding.UTF8.GetString(bytes)), typeof(InvalidDataException), typeof(UnsafeContentPathException)),
        new("bundle-manifest", () => [new BundleManifest([new BundleManifestEntry("ui/bag.tbundle", ["common.tbundle"]), new BundleManifestEntry("common.tbundle", [])]).ToJson()],
            bytes => BundleManifest.Parse(bytes, "fuzz"), typeof(BundleFormatException), typeof(ArgumentException)),
        new("version-json", () => [Text("""{"version":"1.0.3","url":"https://store.example/x","forceupdate":"1","underreview_version":"1.0.4"}"""), Text("""{"version":"1.0.2","forceEqual":"0"}""")],
            bytes =>
            {
                // Both parsers get the same text, but a FormatException from the first ends the
                // input before the second sees it.
                NewVersionJsonParse.CreateFromJSON(Encoding.UTF8.GetString(bytes));
                ServerVersionJsonParse.CreateFromJSON(Encoding.UTF8.GetString(bytes));
            }, typeof(FormatException)),
        new("bundle", () => [new BundleWriter("fuzz.tbundle").Add("a", AssetKind.Text, Text("first asset")).Add("b.t", AssetKind.Template, Text("""{ "objects": [ { "name": "x" } ] }""")).ToArray()],
            ReadBundle, typeof(BundleFormatException)),
        new("scene", () => [Text("""{ "name": "main", "objects": [ { "id": 1, "name": "GameManager", "components": [ { "type": "Main", "fields": { "a": 1 } } ], "children": [ { "name": "c", "rect": { "anchorMin": [0, 0] } } ] } ] }""")],
            bytes => SceneDocument.Parse(Encoding.UTF8.GetString(bytes), "fuzz"), typeof(SceneFormatException)),
        new("frame-splitter", () => [[0, 3, 1, 2, 3, 0, 0, 0xff, 0xff]], SplitFrames),
        new("cipher", CipherSeeds, Decrypt),
        new("cjson-decode", () => [Text("""{"id":12,"name":"h\u00e9ro","stats":[1,-2.5e3,true,false,null],"nested":{"a":{"b":[[],{}]}}}""")],
            bytes => new JsonDecoder { MaxDepth = 64 }.Decode(bytes, new CountingJsonBuilder()), typeof(JsonDecodeException)),
        new("settings-profile", () => [Text("""{ "DevServer": true, "CdnPort": 18080, "WebUrl": "http://127.0.0.1:18080/", "uLogSignKey": "k", "secrets": ["uLogSignKey"] }""")],
            bytes => ShellProfile.Parse("fuzz", Encoding.UTF8.GetString(bytes), "fuzz.json"), typeof(ProfileException)),
        new("crash-report", CrashReportSeeds, ReadCrashReport),
        new("collector", () => [Text("data=" + Uri.EscapeDataString("""{"event_code":"1","event_value":"{\"event_info\":\"x\"}"}""") + "&sign=abc&time=1")], PostToCollector),
    ];

    /// <summary>
    /// The signature and delta seeds are made from these bytes and ReadDelta applies deltas to
    /// them, so all three must use the same basis. The fixed seed keeps them equal from run to run,
    /// which a finding needs to be reproducible.
    /// </summary>
    private static readonly byte[] Basis = Random(20_000, 1);

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Signature(byte[] basis)
    {
        using var output = new MemoryStream();
        new SignatureBuilder(512).Build(new MemoryStream(basis), new SignatureWriter(output));
        return output.ToArray();
    }

    private static IReadOnlyList<byte[]> DeltaSeeds()
    {
        // Keeps the first 5,000 bytes, puts 300 new ones in place of the next 2,000 and keeps the
        // remaining 13,000, 18,300 in all. The delta therefore has both unchanged stretches to
        // copy and new data to carry.
        byte[] changed = [.. Basis.AsSpan(0, 5_000), .. Random(300, 2), .. Basis.AsSpan(7_000)];
        var signature = new SignatureReader(new MemoryStream(Signature(Basis))).ReadSignature();
        using var delta = new MemoryStream();
        new DeltaBuilder().Build(new MemoryStream(changed), signature, delta);
        return [delta.ToArray()];
    }

    private static void ReadDelta(byte[] bytes)
    {
        // The result is thrown away: only how Apply ends matters, not what it wrote.
        using var output = new MemoryStream();
        DeltaApplier.Apply(new MemoryStream(Basis), new DeltaReader(new MemoryStream(bytes)), output);
    }

    /// <summary>A damaged bundle fails to load (the error is logged) or fails as one asset is decoded; nothing else.</summary>
    private void ReadBundle(byte[] bytes)
    {
        // Created for the first bundle and kept, so later inputs don't pay for a new engine.
        host ??= new HeadlessHost();
        var bundle = AssetBundle.LoadFromMemory(bytes, "fuzz");
        // Null is how a rejected bundle shows, and returning here counts as a pass.
        if (bundle is null) return;
        try
        {
            bundle.LoadAllAssets();
        }
        finally
        {
            // Runs even when decoding throws, so a damaged bundle does not stay loaded while the
            // next input arrives under the same name.
            bundle.Unload(true);
        }
    }

    private static void SplitFrames(byte[] bytes)
    {
        var splitter = new FrameSplitter(_ => { });
        // Feeding at most 7 bytes a call makes the splitter carry partial frames between calls:
        // the nine-byte seed arrives as 7 bytes, then 2.
        for (var offset = 0; offset < bytes.Length; offset += 7) splitter.OnReceive(bytes.AsSpan(offset, Math.Min(7, bytes.Length - offset)));
        // The target lists no expected exceptions, so this throw is recorded as a finding.
        if (splitter.AccumulatorCapacity > FrameSplitter.MaxAccumulatorSize) throw new InvalidOperationException($"the accumulator grew to {splitter.AccumulatorCapacity} bytes");
    }

    /// <summary>
    /// Shared by CipherSeeds and Decrypt, so an undamaged seed is read with the password it was
    /// written with.
    /// </summary>
    private const string Password = "fuzz-password";

    private IReadOnlyList<byte[]> CipherSeeds()
    {
        // The cipher works on paths, not streams, so the plain text goes through a scratch file
        // and the seed is read back from the encrypted one.
        var plain = Path.Combine(scratch, "plain");
        File.WriteAllBytes(plain, Random(3_000, 3));
        DESFileClass.EncryptFile(plain, plain + ".enc", Password);
        return [File.ReadAllBytes(plain + ".enc")];
    }

    /// <summary>A damaged encrypted file decrypts to false; it never throws.</summary>
    private void Decrypt(byte[] bytes)
    {
        var encrypted = Path.Combine(scratch, "damaged.enc");
        File.WriteAllBytes(encrypted, bytes);
        // The returned value is ignored because a refusal is a valid outcome; only an exception is
        // a finding.
        DESFileClass.DecryptFile(encrypted, Path.Combine(scratch, "out"), Password);
    }

    private IReadOnlyList<byte[]> CrashReportSeeds()
    {
        // Writing through the store and reading the file back gives a seed in the store's own
        // format, and the fixed epoch time avoids a dependence on the clock.
        var store = new CrashReportStore(scratch);
        var file = store.Write(new CrashReport
        {
            Id = CrashReportStore.NewId(DateTimeOffset.UnixEpoch),
            Time = DateTimeOffset.UnixEpoch,
            Kind = "exception",
            Exception = "System.InvalidOperationException",
            Message = "boom",
            Stack = "at Game.Update()",
            Version = "1.0.0",
            Channel = "desktop",
            User = "ann",
            Log = ["a line", "another"],
        });
        return [File.ReadAllBytes(file)];
    }

    /// <summary>A file that is not a report reads as null; it never throws.</summary>
    private void ReadCrashReport(byte[] bytes)
    {
        var file = Path.Combine(scratch, "damaged" + ".json");
        File.WriteAllBytes(file, bytes);
        CrashReportStore.Read(file);
    }

    /// <summary>The collector answers any body with a status below 500: a bad request is the sender's fault, never a crash.</summary>
    private void PostToCollector(byte[] bytes)
    {
        // Started once and reused. The calls block because a target's Read is synchronous, and
        // CdnUrl is read only after the start has completed.
        if (collector is null)
        {
            collector = new DevServerHost();
            collector.StartAsync([Path.Combine(scratch, "cdn")], 0, 0).GetAwaiter().GetResult();
            http = new HttpClient { BaseAddress = new Uri(collector.CdnUrl) };
        }

        // One input goes to all three endpoints, with new content for each because the media type
        // differs and the content is disposed after its request. The first failing endpoint ends
        // the input.
        foreach (var path in new[] { TelemetryCollector.LogServicePath, TelemetryCollector.AttributionPath, TelemetryCollector.CrashPath })
        {
            using var content = new ByteArrayContent(bytes);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(path == TelemetryCollector.LogServicePath ? "application/x-www-form-urlencoded" : "application/json");
            // A leading slash would make the path resolve from the server's root and drop any path
            // in the base address.
            using var answer = http!.PostAsync(path.TrimStart('/'), content).GetAwaiter().GetResult();
            if ((int)answer.StatusCode >= 500) throw new InvalidOperationException($"{path} answered {(int)answer.StatusCode}");
        }
    }

    /// <summary>
    /// The host and server may never have been started, hence the null checks. The scratch
    /// directory goes last, after the server that was given a folder inside it has been disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        host?.Dispose();
        http?.Dispose();
        if (collector is not null) await collector.DisposeAsync();
        Directory.Delete(scratch, recursive: true);
    }
}
