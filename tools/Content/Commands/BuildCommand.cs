/*
 * Runs the content build from the command line and turns its outcome into console lines and an
 * exit code. Execute packs the settings into BuildOptions, runs ContentBuilder under a progress
 * display and then reads the BuildResult. Failure arrives in two ways, as a file system exception
 * or as errors inside the result, and both end in ContentApp.Failure.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Build;

namespace Tarnvale.Content.Commands;

/// <summary><c>content build [--content DIR] [--out DIR] [--profile NAME]</c>: builds the packaged content.</summary>
public sealed class BuildCommand : Command<BuildCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--content <DIR>")]
        [Description("The game's content folder (assets/, lua/, scenes/, resources/, build.json). Default: content")]
        public string Content { get; init; } = "content";

        [CommandOption("--out <DIR>")]
        [Description("Where the build goes; the app's content is written to its StreamingAssets/ folder. Default: build/packaged")]
        public string Out { get; init; } = Path.Combine("build", "packaged");

        [CommandOption("--profile <NAME>")]
        [Description("The build profile of build.json (developer-mode markers). Default: release")]
        public string? Profile { get; init; }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        var console = AnsiConsole.Console;
        var options = new BuildOptions(settings.Content, settings.Out, settings.Profile);
        BuildResult result;
        try
        {
            result = ConsoleBuildProgress.Run(console, progress => new ContentBuilder(new LuaBytecodeCompiler()).Build(options, progress));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            console.MarkupLineInterpolated($"[red]error:[/] {exception.Message}");
            return ContentApp.Failure;
        }

        // Warnings are printed before success is tested, so they show for failed builds too.
        // Interpolated values are escaped, so square brackets in a path or message aren't read as
        // markup.
        foreach (var warning in result.Warnings) console.MarkupLineInterpolated($"[yellow]warning:[/] {warning.ToString()}");
        foreach (var error in result.Errors) console.MarkupLineInterpolated($"[red]error:[/] {error.ToString()}");
        if (!result.Succeeded)
        {
            console.MarkupLineInterpolated($"[red]Build failed[/] with {result.Errors.Count()} error(s); nothing was written.");
            return ContentApp.Failure;
        }

        console.MarkupLineInterpolated($"Built {options.PackagedDirectory}: {result.Written.Count} written, {result.UpToDate.Count} up to date, {result.Removed.Count} removed.");
        return 0;
    }
}
