using Spectre.Console;
using Tarnvale.Content;

// Piped into a log or a CI step, lines stay whole instead of wrapping at a guessed width.
if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = 4096;
return ContentApp.Create().Run(args);
