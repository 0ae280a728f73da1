using System.Diagnostics;
using Spectre.Console.Cli;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.App;

/// <summary>Starts the engine with the packaged content and runs it until it quits or the time is up.</summary>
public sealed class RunCommand : Command<RunSettings>
{
    public override int Execute(CommandContext context, RunSettings settings, CancellationToken cancellationToken)
    {
        var content = ContentLocator.FindPackagedContent();
        using var host = new HeadlessHost(clock: ClockMode.Realtime);
        var application = host.Engine.UseApplication(new ApplicationOptions
        {
            DataRoot = settings.DataDir is null ? null : Path.GetFullPath(settings.DataDir),
            StreamingAssetsPath = content,
        });
        using var logging = EngineLogging.Install(application.PersistentDataPath, settings.LogFile is null ? null : Path.GetFullPath(settings.LogFile));

        Log.Info($"Tarnvale {application.Version} starting ({(settings.Headless ? "headless" : "window host not available yet: running headless")}), profile '{settings.Profile}'");
        Log.Info($"persistent data: {application.PersistentDataPath}; packaged content: {content ?? "(none found)"}");

        if (content is not null)
        {
            host.Engine.Scenes.AddSource(new DirectorySceneSource(content));
            if (File.Exists(Path.Combine(content, "Scenes", "launch.json"))) host.Engine.Scenes.LoadAsync("launch");
            else Log.Warning("the packaged content has no Scenes/launch.json; nothing to start");
        }

        var clock = Stopwatch.StartNew();
        using var stop = cancellationToken.Register(() => host.Engine.MainThread.Post(host.Engine.Quit));
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.Engine.MainThread.Post(host.Engine.Quit);
        };
        host.RunPaced(() => settings.ExitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit);
        Log.Info($"Tarnvale stopping after {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }
}
