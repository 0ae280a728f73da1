using System.Diagnostics;
using System.Runtime.InteropServices;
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
        if (settings.LogLevel is not null && LogThreshold.TryParse(settings.LogLevel, out var asked, out _)) Log.Threshold = asked;
        var repository = RepositoryLayout.Find();
        // Every mistake in the options, the profile or the folders is reported before anything starts.
        var profile = ProfileLoader.Load(settings.Profile, repository);
        if (!settings.Headless) StartChecks.RequireDisplay();
        if (settings.DataDir is not null) StartChecks.RequireWritableFolder(settings.DataDir, "--data-dir");

        if (settings.Headless)
        {
            using var headless = new HeadlessHost(clock: ClockMode.Realtime);
            using var session = Boot(headless.Engine, settings, profile, repository, "headless");
            using var stop = StopOn(headless.Engine, cancellationToken);
            headless.RunPaced(TimeIsUp);
            Log.Info($"Tarnvale stopping after {clock.Elapsed.TotalSeconds:0.0} s");
            return 0;
        }

        using var window = new RaylibHost(new WindowOptions { Title = "Tarnvale", TargetFrameRate = 60 });
        using (var session = Boot(window.Engine, settings, profile, repository, "window"))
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

    private AppSession Boot(EngineHost engine, RunSettings settings, ShellProfile profile, RepositoryLayout? repository, string mode)
    {
        var packaged = ContentLocator.PackagedFolder(repository);
        var session = new AppSession();
        var application = engine.UseApplication(new ApplicationOptions
        {
            DataRoot = settings.DataDir is null ? null : Path.GetFullPath(settings.DataDir),
            StreamingAssetsPath = packaged,
            UrlOpener = new SystemUrlOpener(),
            Hardware = new DesktopHardwareFacts(),
        });
        session.Logging = EngineLogging.Install(application.PersistentDataPath, settings.LogFile is null ? null : Path.GetFullPath(settings.LogFile));
        Log.Info($"Tarnvale {application.Version} starting ({mode}), profile '{settings.Profile}'");

        foreach (var warning in profile.Warnings) Log.Warning(warning);
        AppConst.Configure(profile);
        if (settings.LogLevel is null) ApplyProfileLogLevel(profile);
        // The local profile plays against 127.0.0.1 only; a sandbox without a default route must not read as offline.
        if (profile.Settings.ForceReachable) application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;

        // First, so a port held by another program is reported before anything is built.
        try
        {
            session.Services = development.StartServices(profile, repository);
        }
        catch (UsageException)
        {
            session.Dispose();
            throw;
        }

        if (repository is not null) development.PrepareContent(repository);
        var content = packaged is not null && Directory.Exists(packaged) ? packaged : null;
        Log.Info($"persistent data: {application.PersistentDataPath}; packaged content: {content ?? "(none found)"}");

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

    /// <summary>The profile's "LogLevel" (checked when the profile was read), unless --log-level gave one.</summary>
    private static void ApplyProfileLogLevel(ShellProfile profile)
    {
        if (profile.Settings.LogLevel.Length > 0 && LogThreshold.TryParse(profile.Settings.LogLevel, out var threshold, out _)) Log.Threshold = threshold;
    }

    private static IDisposable StopOn(EngineHost engine, CancellationToken cancellationToken)
    {
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            engine.MainThread.Post(engine.Quit);
        };
        // A service manager or a test harness stops the app with SIGTERM: quit through the frame loop so
        // the session (servers, logs, screenshot) closes as on any other exit.
        var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            engine.MainThread.Post(engine.Quit);
        });
        var token = cancellationToken.Register(() => engine.MainThread.Post(engine.Quit));
        return new Both(terminate, token);
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }
}
