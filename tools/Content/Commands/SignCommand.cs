/*
 * Signs one existing archive with a private key file and leaves the signature as a separate file
 * beside it, so the archive itself isn't changed.
 */
using System.ComponentModel;
using LuaFramework;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Terminal;

namespace Tarnvale.Content.Commands;

/// <summary><c>content sign ARCHIVE --key KEY</c>: writes the detached signature ARCHIVE.sig.</summary>
public sealed class SignCommand : FileCommand<SignCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<ARCHIVE>")]
        [Description("The patch archive to sign.")]
        public string Archive { get; init; } = "";

        [CommandOption("-k|--key <KEY>")]
        [Description("The private key file made by keygen.")]
        public string KeyFile { get; init; } = "";

        /// <summary>
        /// KeyFile defaults to an empty string, so a missing --key is caught here, before Run tries
        /// to load a key.
        /// </summary>
        public override ValidationResult Validate() =>
            string.IsNullOrWhiteSpace(KeyFile) ? ValidationResult.Error("Give the private key file with --key (make one with 'content keygen').") : ValidationResult.Success();
    }

    protected override int Run(Settings settings, CancellationToken cancellationToken)
    {
        var archive = RequireFile(settings.Archive, "archive");
        // The key is disposed when Run ends, on failure as well, so its private material isn't
        // held longer than the signing needs.
        using var key = KeyFiles.LoadPrivateKey(settings.KeyFile);
        // SignFile returns the path of the signature it wrote; the message shows only the file
        // name part.
        var signature = ArchiveSignature.SignFile(archive, key);
        AnsiConsole.Console.MarkupLineInterpolated($"Signed {settings.Archive}: {Path.GetFileName(signature)} written beside it.");
        return 0;
    }
}
