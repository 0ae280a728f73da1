using Spectre.Console.Cli;

namespace Tarnvale.App;

/// <summary>The desktop host's command line, run by the player and, with its development run, by the dev host.</summary>
public static class TarnvaleApp
{
    /// <summary>Parses <paramref name="args"/> and runs the game; returns the exit code.</summary>
    public static int Run(string[] args, IDevelopmentRun development)
    {
        ArgumentNullException.ThrowIfNull(development);
        var app = new CommandApp<RunCommand>();
        app.Configure(config =>
        {
            config.Settings.Registrar.RegisterInstance(development);
            config.SetApplicationName("tarnvale");
            config.PropagateExceptions();
        });
        return app.Run(args);
    }
}
