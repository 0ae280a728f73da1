using Spectre.Console;
using Tarnvale.Content;
using Tarnvale.CommandLine;
using Tarnvale.Content.Terminal;

// Piped into a log or a CI step, lines stay whole instead of wrapping at a guessed width.
if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = 4096;
if (OptionValues.MissingValue(OptionValues.SettingsIn(typeof(ContentApp).Assembly), args) is { } missing)
{
    AnsiConsole.Console.MarkupLineInterpolated($"[red]error:[/] {missing}");
    return ContentApp.UsageError;
}

return ContentApp.Create().Run(args);
