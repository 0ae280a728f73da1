/*
 * Runs the app once: checks the options, boots an engine without or with a window, and drives
 * frames until a stop condition holds. Execute owns the host and the session; Boot fills that
 * session with logging, services and development tools, and calls StartGame when packaged content
 * exists. Ctrl+C, SIGTERM and the cancellation token all become a Quit posted to the engine's main
 * thread, so the frame loop ends normally. The using scopes then unwind in reverse: stop
 * registrations, session, host.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using LuaFramework;
using Spectre.Console.Cli;
using Tarnvale.App.Development;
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
public sealed class RunCommand(IDevelopmentRun developmentRun) : Command<RunSettings>
{
    public override int Execute(CommandContext context, RunSettings settings, CancellationToken cancellationToken)
    {
        var clock = Stopwatch.StartNew();
        // Without a limit this stays false and the run lasts until a quit. The clock started
        // before the checks and Boot, so a limit of 30 with 4 s of startup leaves about 26 s of
        // frames.
        bool TimeIsUp() => settings.ExitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit;
        // Set before the profile is loaded, so the asked level already holds for anything logged
        // from here on; Boot leaves the profile's level out when this option is given.
        if (settings.LogLevel is not null && LogThreshold.TryParse(settings.LogLevel, out var asked, out _)) Log.Threshold = asked;
        var repository = RepositoryLayout.Find();
        // Every mistake in the options, the profile or the folders is reported before anything starts.
        var profile = ProfileLoader.Load(settings.Profile, repository);
        if (!settings.Headless) StartChecks.RequireDisplay();
        if (settings.DataDir is not null) StartChecks.RequireWritableFolder(settings.DataDir, "--data-dir");
        // The path is made absolute first because a bare name such as stats.csv has an empty
        // directory part; this way the current directory is the one checked.
        if (settings.FrameStats is not null) StartChecks.RequireWritableFolder(Path.GetDirectoryName(Path.GetFullPath(settings.FrameStats))!, "--frame-stats");

        if (settings.Headless)
        {
            using var headless = new HeadlessHost(clock: ClockMode.Realtime);
            using var session = Boot(headless.Engine, settings, profile, repository, "headless");
            OpenFrameStats(headless.Engine, settings, session);
            using var stop = StopOn(headless.Engine, cancellationToken);
            headless.RunPaced(TimeIsUp);
            Log.Info($"Tarnvale stopping after {clock.Elapsed.TotalSeconds:0.0} s");
            return 0;
        }

        using var window = StartChecks.OpenWindow(new WindowOptions { Title = "Tarnvale", TargetFrameRate = 60 });
        // An inner block, so the session and the stop registrations close while the window and its
        // engine still exist.
        using (var session = Boot(window.Engine, settings, profile, repository, "window"))
        using (StopOn(window.Engine, cancellationToken))
        {
            OpenFrameStats(window.Engine, settings, session);
            ScreenshotRecord? screenshot = null;
            if (settings.Screenshot is { } file)
            {
                screenshot = new ScreenshotRecord();
                // The capture runs in an end-of-frame routine, which RaylibHost finishes before it
                // presents the frame, so the screen can still be read.
                ScreenshotOnExit.Start(screenshot, Path.GetFullPath(file), () => window.Renderer.CaptureScreen());
            }

            // With a screenshot asked for, the time limit alone does not end the loop: if startup
            // used up a 1 s limit, frames still run until the first save sets Saved.
            window.Run(() => TimeIsUp() && (screenshot is null || screenshot.Saved));
            // The condition above cannot end the loop while Saved is false, so getting here
            // unsaved means the window closed or the game quit first.
            if (screenshot is { Saved: false }) Log.Warning("the window closed before the screenshot was taken");
            Log.Info($"Tarnvale stopping after {clock.Elapsed.TotalSeconds:0.0} s");
        }

        return 0;
    }

    /// <summary>
    /// Builds the session in an order that matters: data directory, logging, profile, services,
    /// content, then platform wiring and the game. The caller disposes the returned session.
    /// </summary>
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
        // Done before logging is installed, because logging is given the same data directory and
        // its files must not be moved aside; the message about it therefore waits until after
        // Install.
        var setAside = settings.Fresh ? DevelopmentRun.StartFresh(application) : null;
        session.Logging = EngineLogging.Install(application.PersistentDataPath, settings.LogFile is null ? null : Path.GetFullPath(settings.LogFile));
        if (setAside is not null) Log.Info($"--fresh: the data directory's earlier files are set aside in {setAside}");
        Log.Info($"Tarnvale {application.Version} starting ({mode}), profile '{settings.Profile}'");

        foreach (var warning in profile.Warnings) Log.Warning(warning);
        AppConst.Configure(profile);
        if (settings.LogLevel is null) ApplyProfileLogLevel(profile);
        // The local profile plays against 127.0.0.1 only; a sandbox without a default route must not read as offline.
        if (profile.Settings.ForceReachable) application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;

        // First, so a port held by another program is reported before anything is built.
        try
        {
            session.Services = developmentRun.StartServices(profile, repository);
        }
        catch (UsageException)
        {
            // The caller has not received the session yet, so its using cannot close what was
            // already opened, such as the logging.
            session.Dispose();
            throw;
        }

        IReadOnlyList<string> buildErrors = [];
        if (repository is not null) buildErrors = developmentRun.PrepareContent(repository);
        // Looked up only after PrepareContent, so a folder made by that step counts in this run.
        // Null means no folder is known or it does not exist.
        var content = packaged is not null && Directory.Exists(packaged) ? packaged : null;
        var development = DevelopmentRun.Applies(repository, packaged);
        if (development && content is not null) DevelopmentRun.RefreshDataDirectory(application, repository!);
        Log.Info($"persistent data: {application.PersistentDataPath}; packaged content: {content ?? "(none found)"}");

        // In development the path is passed on even when the folder does not exist yet, since the
        // watcher's callback may start the game from it later.
        PlatformWiring.Install(engine, development ? packaged : content);
        if (development)
        {
            // A dev-profile build opens the error screen from the first frame, before the launch reads its markers.
            if (content is not null && File.Exists(Path.Combine(content, "developmode.txt"))) DeveloperTools.Install();
            // The start callback is handed over only when there is no content; otherwise StartGame
            // below runs and the game would start twice. Development must imply that both
            // repository and packaged are set.
            session.Development.Watcher = developmentRun.WatchContent(repository!, engine, application, content is null ? () => StartGame(engine, packaged!) : null);
            if (buildErrors.Count > 0) ScriptErrorScreen.Ensure().ShowBuildFailure(buildErrors);
            session.Development.Debugger = DevelopmentRun.StartDebugger(engine, profile);
        }

        // Without content the session is still returned, so the frame loop runs with no scene
        // loaded.
        if (content is null) return session;
        StartGame(engine, content);
        return session;
    }

    /// <summary>The profile's "LogLevel" (checked when the profile was read), unless --log-level gave one.</summary>
    private static void ApplyProfileLogLevel(ShellProfile profile)
    {
        if (profile.Settings.LogLevel.Length > 0 && LogThreshold.TryParse(profile.Settings.LogLevel, out var threshold, out _)) Log.Threshold = threshold;
    }

    private static void OpenFrameStats(EngineHost engine, RunSettings settings, AppSession session)
    {
        if (settings.FrameStats is { } file) session.Development.FrameStats = DevelopmentRun.OpenFrameStats(engine, Path.GetFullPath(file));
    }

    /// <summary>
    /// Reached from Boot or from the content watcher's callback. The scene source and component
    /// types are registered before LoadAsync, so the launch scene and the types it names can be
    /// found.
    /// </summary>
    private static void StartGame(EngineHost engine, string content)
    {
        engine.Scenes.AddSource(new DirectorySceneSource(content));
        // The scenes name the shell's components (Main, LoadAsyncScene, ReloadGame …) by type.
        engine.Scenes.Components.RegisterAssembly(typeof(GameManager).Assembly);
        Varavur.SkeletalContent.Install(engine);
        // Templates from bundles name their textures and skeletons by asset path.
        engine.Scenes.Assets ??= engine.Assets.Resolver;
        if (File.Exists(Path.Combine(content, "Scenes", "launch.json"))) engine.Scenes.LoadAsync("launch");
        else Log.Warning("the packaged content has no Scenes/launch.json; nothing to start");
    }

    private static IDisposable StopOn(EngineHost engine, CancellationToken cancellationToken)
    {
        // The handler runs on another thread, so Quit is posted to the main thread rather than
        // called here.
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, which would skip the using scopes
            // in Execute.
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
        // A token that is already cancelled runs this callback immediately; the quit then waits in
        // the main thread's queue.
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
