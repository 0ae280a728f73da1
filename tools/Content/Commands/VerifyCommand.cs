/*
 * Checks a patch archive against its signature, using a public key from the command line. Settings
 * refuses a blank key before Run starts; Run then resolves the archive, loads the key and turns a
 * failed check into a CommandFailedException that carries the reason, so 0 is returned only for a
 * signature that verified.
 */
using System.ComponentModel;
using LuaFramework;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Terminal;

namespace Tarnvale.Content.Commands;

/// <summary><c>content verify ARCHIVE --public-key KEY</c>: checks ARCHIVE.sig as the device will.</summary>
public sealed class VerifyCommand : FileCommand<VerifyCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<ARCHIVE>")]
        [Description("The patch archive; its signature is ARCHIVE.sig.")]
        public string Archive { get; init; } = "";

        [CommandOption("-p|--public-key <KEY>")]
        [Description("The public key: a file (KEY.pub from keygen, or PEM) or the base64 text of the app's setting.")]
        public string PublicKey { get; init; } = "";

        public override ValidationResult Validate() =>
            string.IsNullOrWhiteSpace(PublicKey) ? ValidationResult.Error("Give the public key with --public-key.") : ValidationResult.Success();
    }

    protected override int Run(Settings settings, CancellationToken cancellationToken)
    {
        var archive = RequireFile(settings.Archive, "archive");
        // Disposed on every way out of Run, including the throw below.
        using var key = KeyFiles.LoadPublicKey(settings.PublicKey);
        var check = ArchiveSignature.Verify(archive, key);
        if (!check.IsValid) throw new CommandFailedException($"The archive '{settings.Archive}' does not verify: {check.Reason}.");
        // The interpolated form escapes the path, so square brackets in a file name print
        // literally.
        AnsiConsole.Console.MarkupLineInterpolated($"{settings.Archive}: signature valid.");
        return 0;
    }
}
