/*
 * Publishes a chain of content versions to a CDN folder, once for each platform. Settings.Validate
 * first makes sure that exactly one source of builds is given and that its folders exist. Run then
 * merges the command line with the publish settings kept in the content folder, builds the
 * versions if --content was given, and calls Publisher per platform with the same builds. Progress
 * lines appear as the work goes on, and a table of the archive steps closes the run.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Publish;
using Tarnvale.Content.Terminal;
using Tarnvale.Content.Versions;

namespace Tarnvale.Content.Commands;

/// <summary>
/// <c>content publish [BUILDS...] [--content DIR] --out DIR --key KEY --app-version V</c>: publishes a chain
/// of content versions for the CDN: the version list, a signed patch archive per step, and the app and
/// server version files.
/// </summary>
public sealed class PublishCommand : FileCommand<PublishCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "[BUILDS]")]
        [Description("The StreamingAssets folders of consecutive versions, oldest first.")]
        public string[] Builds { get; init; } = [];

        /// <summary>
        /// Null means the versions come from BUILDS; that choice also decides whether a publish
        /// settings file is read.
        /// </summary>
        [CommandOption("--content <DIR>")]
        [Description("Instead of BUILDS: build every version the content folder keeps (DIR and DIR/versions/*) and publish them.")]
        public string? Content { get; init; }

        /// <summary>
        /// Read only together with --content; with BUILDS the folders are already built and this
        /// value has no effect.
        /// </summary>
        [CommandOption("--builds-dir <DIR>")]
        [Description("Where --content builds the versions. Default: build/versions")]
        public string BuildsDir { get; init; } = Path.Combine("build", "versions");

        [CommandOption("--out <DIR>")]
        [Description("The CDN folder to write. Default: build/cdn")]
        public string Out { get; init; } = Path.Combine("build", "cdn");

        [CommandOption("-k|--key <KEY>")]
        [Description("The private key that signs the archives (from keygen). Default with --content: the key versions/publish.json names.")]
        public string? Key { get; init; }

        [CommandOption("--app-version <VERSION>")]
        [Description("The newest app version, for appversion.json; it names the content generation (1.0.3 publishes v1.0.x).")]
        public string? AppVersion { get; init; }

        [CommandOption("--platform <NAME>")]
        [Description("The CDN's platform folders, comma-separated. Default: android,ios (the Linux and Windows players read android, the macOS player ios)")]
        public string? Platform { get; init; }

        [CommandOption("--store-url <URL>")]
        [Description("The app's store page, for appversion.json.")]
        public string? StoreUrl { get; init; }

        [CommandOption("--force-update")]
        [Description("appversion.json tells older apps that they must update.")]
        public bool ForceUpdate { get; init; }

        [CommandOption("--server-force-equal")]
        [Description("serverversion.json asks for the local server version to equal the published one.")]
        public bool ServerForceEqual { get; init; }

        /// <summary>
        /// The cases are tried in order. After the first two, exactly one of BUILDS and --content
        /// is present, so the later ones only check that folders exist. FirstOrDefault gives null
        /// when no build folder is missing, the pattern then doesn't match, and the result is
        /// success. For example, "v1 v2" with no v2 folder on disk names v2 in the error.
        /// </summary>
        public override ValidationResult Validate() =>
            Builds.Length > 0 && Content is not null ? ValidationResult.Error("Give either BUILDS or --content, not both.")
            : Builds.Length == 0 && Content is null ? ValidationResult.Error("Give the builds to publish (oldest first) or the content folder with --content.")
            : Content is not null && !Directory.Exists(Content) ? ValidationResult.Error($"The content folder '{Content}' does not exist; pass the game's content folder with --content DIR.")
            : Builds.FirstOrDefault(b => !Directory.Exists(b)) is { } missing ? ValidationResult.Error($"The build folder '{missing}' does not exist; give the StreamingAssets folders of the builds, oldest first.")
            : ValidationResult.Success();
    }

    protected override int Run(Settings settings, CancellationToken cancellationToken)
    {
        var console = AnsiConsole.Console;
        try
        {
            // Stays null when BUILDS are given, so every "file?." below then yields null and only
            // the command line counts.
            var file = settings.Content is null ? null : PublishSettingsFile.Read(Path.Combine(settings.Content, ContentVersions.FolderName, ContentVersions.PublishSettings));
            // The option wins over the settings file, and with neither the command fails. Key and
            // app version are settled before the versions are built, so a missing one doesn't cost
            // a whole build.
            var key = settings.Key ?? file?.Key ?? throw new CommandFailedException("Give the signing key with --key (make one with 'content keygen').");
            var appVersion = settings.AppVersion ?? file?.AppVersion ?? throw new CommandFailedException("Give the app version with --app-version.");
            // Built once, outside the platform loop, so all platforms publish the same folders.
            // BUILDS are used in the order typed, which must be oldest first.
            var builds = settings.Content is null
                ? settings.Builds
                : [.. new ContentVersions(settings.Content).BuildAll(settings.BuildsDir, line => console.MarkupLineInterpolated($"[grey]{line}[/]"))];
            // Overwritten on each pass of the loop, so after it this holds the result of the last
            // platform.
            PublishResult? result = null;
            foreach (var platform in PlayerPlatforms.Parse(settings.Platform ?? file?.Platform))
            {
                // The store URL falls back to the settings file and then to an empty string, while
                // the two force flags come from the command line alone.
                var options = new PublishOptions(builds, settings.Out, key, appVersion)
                {
                    Platform = platform,
                    StoreUrl = settings.StoreUrl ?? file?.StoreUrl ?? "",
                    ForceUpdate = settings.ForceUpdate,
                    ServerForceEqual = settings.ServerForceEqual,
                };
                result = new Publisher(options).Publish(line => console.MarkupLineInterpolated($"[grey]{line}[/]"));
                console.MarkupLineInterpolated($"Published {string.Join(" → ", result.Versions)} to {result.GenerationFolder}.");
            }

            var table = new Table().AddColumns("Step", "new", "mod", "del", "Deltas", "Archive");
            // The table describes the last platform published. The "!" relies on Parse yielding at
            // least one platform, since result is still null if the loop never ran.
            foreach (var step in result!.Steps)
            {
                // The Deltas column sets the size of the deltas against the size of the changed
                // files: 1,000 delta bytes for 50,000 changed bytes show as "1,000 B for 50,000
                // B".
                table.AddRow(step.ArchiveName, step.Count("new").ToString(), step.Count("mod").ToString(), step.Count("del").ToString(),
                    $"{step.DeltaBytes:N0} B for {step.ChangedBytes:N0} B", $"{step.ArchiveBytes:N0} B");
            }

            console.Write(table);
            return 0;
        }
        catch (PublishException exception)
        {
            // Rethrown as the exception type the file commands use for failures, keeping just the
            // message.
            throw new CommandFailedException(exception.Message);
        }
    }
}
