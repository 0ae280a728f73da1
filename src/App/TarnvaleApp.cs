using Spectre.Console.Cli;
using Tarnvale.CommandLine;

namespace Tarnvale.App;

/// <summary>The desktop host's command line, run by the player and, with its development run, by the dev host.</summary>
public static class TarnvaleApp
{
    /// <summary>
    /// Parses <paramref name="args"/> and runs the game; returns the exit code. A mistake in the options,
    /// the profile or the folders is one or two lines on standard error and exit code 2.
    /// </summary>
    public static int Run(string[] args, IDevelopmentRun development)
    {
        ArgumentNullException.ThrowIfNull(development);
        var app = new CommandApp<RunCommand>();
        app.Configure(config =>
        {
            config.Settings.Registrar.RegisterInstance(development);
            config.SetApplicationName("tarnvale");
            // A misspelt option (--headles) is refused rather than ignored.
            config.UseStrictParsing();
            config.PropagateExceptions();
        });
        try
        {
            if (OptionValues.MissingValue([typeof(RunSettings)], args) is { } missing) throw new UsageException(missing);
            return app.Run(args);
        }
        catch (Exception exception) when (exception is CommandAppException or UsageException)
        {
            Console.Error.WriteLine($"tarnvale: {exception.Message}");
            if (exception is CommandAppException) Console.Error.WriteLine("Run `tarnvale --help` for the options.");
            return UsageException.ExitCode;
        }
    }
}
