using System.Diagnostics;
using LuaFramework;
using Spectre.Console.Cli;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Scenes;
using Tarnvale.Platform.Desktop.Device;

namespace Tarnvale.App;

/// <summary>Starts the engine with the packaged content and runs it until it quits or the time is up.</summary>
public sealed class RunCommand(IDevelopmentRun development) : Command<RunSettings>
{
    public override int Execute(CommandContext context, RunSettings settings, CancellationToken cancellationToken)
    {
        var clock = Stopwatch.StartNew();
        bool TimeIsUp() => settings.ExitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit;

        if (settings.Headless)
        {
            using var headless = new HeadlessHost(clock: ClockMode.Realtime);
            using var session = Boot(headless.Engine, settings, "headless");
            using var stop = StopOn(headless.Engine, cancellationToken);
            headless.RunPaced(TimeIsUp);
            Log.Info($"Tarnvale stopping after {clock.Elapsed.TotalSeconds:0.0} s");
            return 0;
        }

        using var window = new RaylibHost(new WindowOptions { Title = "Tarnvale", TargetFrameRate = 60 });
        using (var session = Boot(window.Engine, settings, "window"))
        using (StopOn(window.Engine, cancellationToken))
        {
            ScreenshotRecord? screenshot = null;
            if (settings.Screenshot is { } file)
            {
                screenshot = new ScreenshotRecord();
                ScreenshotOnExit.Start(screenshot, Path.GetFullPath(file), () => window.Renderer.CaptureScreen());
            }

            window.Run(() => TimeIsUp() && (screenshot is null || screenshot.Saved));
            if (screenshot is { Saved: false }) Log.Warning("the window closed before the screenshot was taken");
            Log.Info($"Tarnvale stopping after {clock.Elapsed.TotalSeconds:0.0} s");
        }

        return 0;
    }

    private AppSession Boot(EngineHost engine, RunSettings settings, string mode)
    {
        var repository = RepositoryLayout.Find();
        var packaged = ContentLocator.PackagedFolder(repository);
        var session = new AppSession();
        if (settings.LogLevel is not null && LogThreshold.TryParse(settings.LogLevel, out var asked, out _)) Log.Threshold = asked;
        var application = engine.UseApplication(new ApplicationOptions
        {
            DataRoot = settings.DataDir is null ? null : Path.GetFullPath(settings.DataDir),
            StreamingAssetsPath = packaged,
            UrlOpener = new SystemUrlOpener(),
            Hardware = new DesktopHardwareFacts(),
        });
        session.Logging = EngineLogging.Install(application.PersistentDataPath, settings.LogFile is null ? null : Path.GetFullPath(settings.LogFile));
        Log.Info($"Tarnvale {application.Version} starting ({mode}), profile '{settings.Profile}'");

        var profile = ProfileLoader.Load(settings.Profile, repository);
        AppConst.Configure(profile);
        if (settings.LogLevel is null) ApplyProfileLogLevel(profile);
        // The local profile plays against 127.0.0.1 only; a sandbox without a default route must not read as offline.
        if (profile.GetBool("ForceReachable")) application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;

        if (repository is not null) development.PrepareContent(repository);
        var content = packaged is not null && Directory.Exists(packaged) ? packaged : null;
        Log.Info($"persistent data: {application.PersistentDataPath}; packaged content: {content ?? "(none found)"}");

        session.Services = development.StartServices(profile, repository);
        PlatformWiring.Install(engine, content);

        if (content is null) return session;
        engine.Scenes.AddSource(new DirectorySceneSource(content));
        // The scenes name the shell's components (Main, LoadAsyncScene, ReloadGame …) by type.
        engine.Scenes.Components.RegisterAssembly(typeof(GameManager).Assembly);
        Varavur.SkeletalContent.Install(engine);
        // Templates from bundles name their textures and skeletons by asset path.
        engine.Scenes.Assets ??= engine.Assets.Resolver;
        if (File.Exists(Path.Combine(content, "Scenes", "launch.json"))) engine.Scenes.LoadAsync("launch");
        else Log.Warning("the packaged content has no Scenes/launch.json; nothing to start");
        return session;
    }

    /// <summary>The profile's "LogLevel" (same form as <c>--log-level</c>); a value that does not read is named and ignored.</summary>
    private static void ApplyProfileLogLevel(ShellProfile profile)
    {
        var text = profile.Get("LogLevel");
        if (string.IsNullOrWhiteSpace(text)) return;
        if (LogThreshold.TryParse(text, out var threshold, out var error)) Log.Threshold = threshold;
        else Log.Warning($"profile '{profile.Name}': LogLevel {error}; the default levels stay");
    }

    private static IDisposable StopOn(EngineHost engine, CancellationToken cancellationToken)
    {
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            engine.MainThread.Post(engine.Quit);
        };
        return cancellationToken.Register(() => engine.MainThread.Post(engine.Quit));
    }
}
