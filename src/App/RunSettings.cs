/*
 * Holds the options of one run, which Spectre.Console.Cli fills in and has checked by Validate
 * before RunCommand executes. An option left out stays null or false, except the profile, which
 * falls back to DefaultProfile. The time limit and log levels are kept as text, so Validate can
 * word its own answer to a wrong value.
 */
using System.ComponentModel;
using System.Globalization;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Engine.Logging;

namespace Tarnvale.App;

/// <summary>The desktop host's options, for players and for automated runs.</summary>
public sealed class RunSettings : CommandSettings
{
    [CommandOption("--headless")]
    [Description("Run without a window (the same frame loop, nothing drawn).")]
    public bool Headless { get; init; }

    [CommandOption("--data-dir <DIR>")]
    [Description("Root of the persistent data and cache directories, so runs are isolated from each other.")]
    public string? DataDir { get; init; }

    /// <summary>
    /// The initialiser supplies the default, and a --profile on the command line replaces it.
    /// </summary>
    [CommandOption("--profile <NAME>")]
    [Description("Settings profile to run with (default: the one the player was published with, else local, which serves content and the gateway on 127.0.0.1).")]
    public string Profile { get; init; } = DefaultProfile;

    /// <summary>The profile chosen when the player was published (its runtime configuration says), else "local".</summary>
    public static string DefaultProfile => AppContext.GetData("Tarnvale.DefaultProfile") as string is { Length: > 0 } chosen ? chosen : "local";

    [CommandOption("--log-file <FILE>")]
    [Description("Also write the log to this file.")]
    public string? LogFile { get; init; }

    [CommandOption("--log-level <LEVELS>")]
    [Description("Lowest level the log writes: verbose, debug, log, warning or error, optionally per area (\"warning,net=debug\"). Overrides the profile's LogLevel.")]
    public string? LogLevel { get; init; }

    /// <summary>
    /// Read through ExitAfterSeconds, which parses with the invariant culture, so 2.5 means the
    /// same under each locale.
    /// </summary>
    [CommandOption("--exit-after-seconds <N>")]
    [Description("Quit after this many seconds.")]
    public string? ExitAfter { get; init; }

    /// <summary>The parsed --exit-after-seconds, or null to run until quit.</summary>
    public double? ExitAfterSeconds => double.TryParse(ExitAfter, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : null;

    [CommandOption("--screenshot <FILE>")]
    [Description("Save a PNG of the window just before exit (window host only).")]
    public string? Screenshot { get; init; }

    [CommandOption("--fresh")]
    [Description("Start from an empty data directory: what is in it is moved aside (under DevelopmentRun/set-aside), not deleted.")]
    public bool Fresh { get; init; }

    [CommandOption("--frame-stats <FILE>")]
    [Description("Write a CSV line per frame: time by share (scripts, tweens, layout, draw), allocations, draw calls, Lua memory, tweens.")]
    public string? FrameStats { get; init; }

    /// <summary>
    /// Only the first mistake found is reported. The test "is not &gt; 0" also holds for null, so
    /// 'abc' (which does not parse), '0' and '-5' are all refused, while '1e3' passes as 1000.
    /// </summary>
    public override ValidationResult Validate()
    {
        // Taken as text so a wrong value gets an answer in the option's own words.
        if (ExitAfter is not null && ExitAfterSeconds is not > 0)
            return ValidationResult.Error($"--exit-after-seconds wants a number of seconds above 0, such as 30; '{ExitAfter}' is not one.");
        if (Screenshot is not null && Headless) return ValidationResult.Error("--screenshot needs the window; drop --headless.");
        // Refusing bad levels here means the same TryParse in RunCommand.Execute succeeds, so its
        // result is not reported there.
        if (LogLevel is not null && !LogThreshold.TryParse(LogLevel, out _, out var levelError)) return ValidationResult.Error($"--log-level: {levelError}.");
        return ValidationResult.Success();
    }
}
