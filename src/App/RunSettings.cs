using System.ComponentModel;
using System.Globalization;
using Spectre.Console;
using Spectre.Console.Cli;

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

    [CommandOption("--profile <NAME>")]
    [Description("Settings profile to run with (default: local, which serves content and the gateway on 127.0.0.1).")]
    public string Profile { get; init; } = "local";

    [CommandOption("--log-file <FILE>")]
    [Description("Also write the log to this file.")]
    public string? LogFile { get; init; }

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

    public override ValidationResult Validate()
    {
        // Taken as text so a wrong value gets an answer in the option's own words.
        if (ExitAfter is not null && ExitAfterSeconds is not > 0)
            return ValidationResult.Error($"--exit-after-seconds wants a number of seconds above 0, such as 30; '{ExitAfter}' is not one.");
        if (Screenshot is not null && Headless) return ValidationResult.Error("--screenshot needs the window; drop --headless.");
        return ValidationResult.Success();
    }
}
