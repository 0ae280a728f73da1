/*
 * Builds the surroundings the telemetry tests share: a headless engine, a local dev server with
 * the event collector, and a settings profile that points the shell at it. StartAsync is the way
 * in, because the constructor only prepares the host and the server needs an asynchronous start
 * before its address can go into the profile. Each request passes a recording middleware and then
 * goes on to the collector, so tests can look at the raw request or the parsed event. Much of the
 * setup lives in static state, which DisposeAsync puts back for the next test.
 */
using System.Collections.Concurrent;
using System.Text;
using LuaFramework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnvale.DevServer.Cdn;
using Tarnvale.DevServer.Telemetry;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

/// <summary>
/// A headless host whose settings profile points the event log, attribution and crash collectors at a
/// real dev server on 127.0.0.1 (the CDN with the collector on it), which also records every request
/// byte for byte. A <see cref="LogManager"/> is in the scene and a recording launch controller is registered.
/// </summary>
public sealed class TelemetryFixture : IAsyncDisposable
{
    public const string SigningString = "test-signing-string-0123456789abcd";
    public const string DevKey = "TestDevKeyAbCdEf012345";

    private CdnServer? server;

    private TelemetryFixture(string root)
    {
        Root = root;
        Host = new HeadlessHost();
        Host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = Path.Combine(root, "package"), Platform = RuntimePlatform.LinuxPlayer, Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
        AppFacade.Release();
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Holds the same signing string that the profile hands to the shell, so both ends work with
    /// one value.
    /// </summary>
    public TelemetryCollector Collector { get; } = new() { SigningString = SigningString };

    /// <summary>
    /// A concurrent queue, because the server adds requests on its own threads while the test reads
    /// them.
    /// </summary>
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    public string BaseUrl { get; private set; } = "";

    public ShellProfile Profile { get; private set; } = null!;

    public LogManager LogManager { get; private set; } = null!;

    public RecordingLaunchLink Launch { get; } = new();

    public string PersistentDataPath => Host.Engine.Application.PersistentDataPath;

    public static async Task<TelemetryFixture> StartAsync()
    {
        // The random part gives each fixture its own directory, so tests do not meet each other's
        // files and the whole tree can be deleted at the end.
        var fixture = new TelemetryFixture(Path.Combine(Path.GetTempPath(), "tv-telemetry-" + Guid.NewGuid().ToString("N")));
        await fixture.StartServerAsync();
        return fixture;
    }

    private async Task StartServerAsync()
    {
        server = new CdnServer(Path.Combine(Root, "cdn"));
        // Attached before StartAsync so that it takes part in building the server. The recorder is
        // added ahead of the collector's routes and therefore sees a request first.
        server.Configuring += app =>
        {
            app.Use(async (context, next) =>
            {
                // A request body can normally be read once. Buffering makes it seekable, leaveOpen
                // keeps the reader from closing it, and setting Position back to 0 lets the
                // collector read it from the start.
                context.Request.EnableBuffering();
                using var reader = new StreamReader(context.Request.Body, Encoding.UTF8, leaveOpen: true);
                var body = await reader.ReadToEndAsync();
                context.Request.Body.Position = 0;
                var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
                // Recorded before the collector runs, so a request it rejects is still listed.
                Requests.Enqueue(new SeenRequest(context.Request.Method, context.Request.Path.Value ?? "", headers, body));
                await next(context);
            });
            Collector.Map(app);
        };
        // The address is known only once the server runs. The trailing slash is cut because the
        // collector paths appended below bring their own.
        BaseUrl = (await server.StartAsync()).TrimEnd('/');
        Profile = new ShellProfile("test", new Dictionary<string, string>
        {
            ["uLogUrl"] = BaseUrl + TelemetryCollector.LogServicePath,
            [LogManager.SigningStringKey] = SigningString,
            ["BundleId"] = "com.tarnvale.test",
            [AttributionSettings.AppsFlyerDevKey] = DevKey,
            [AttributionSettings.AppsFlyerAppId] = "com.tarnvale.test",
            [AttributionSettings.BuglyAppId] = "0a1b2c3d4e",
            ["AttributionCollectorUrl"] = BaseUrl + TelemetryCollector.AttributionPath,
            ["CrashCollectorUrl"] = BaseUrl + TelemetryCollector.CrashPath,
        });
        AppConst.Configure(Profile);
        LogManager = new SceneObject("LogManager").AddComponent<LogManager>();
        // The manager registry is class-wide: forget what earlier tests registered, so this launch is the one found.
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Instance.AddManager(ManagerName.Game, Launch);
    }

    /// <summary>The log service's requests, in arrival order.</summary>
    public SeenRequest[] LogRequests() => [.. Requests.Where(r => r.Path == TelemetryCollector.LogServicePath)];

    /// <summary>Runs frames until the collector holds <paramref name="count"/> events from <paramref name="source"/>.</summary>
    public CollectedEvent[] WaitForEvents(string source, int count)
    {
        // Steps frames while waiting, so engine-side work goes on. The condition is at least
        // count, so the returned array may hold more.
        Assert.True(Host.RunUntil(() => Events(source).Length >= count, 10), $"the collector did not receive {count} {source} event(s); it holds {Events(source).Length}");
        return Events(source);
    }

    public CollectedEvent[] Events(string source) => [.. Collector.Events.Snapshot().Where(e => e.Source == source)];

    public async ValueTask DisposeAsync()
    {
        // The facade, platform services and settings are static and would outlive this fixture, so
        // they are cleared before the host and server stop.
        AppFacade.Instance.RemoveManager(ManagerName.Game);
        AppFacade.Release();
        TelemetryPlatform.Reset();
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        AppConst.Configure(new ShellProfile("empty", new Dictionary<string, string>()));
        Host.Dispose();
        if (server is not null) await server.DisposeAsync();
        // Comes after the server has stopped, since its content directory lies under Root.
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
