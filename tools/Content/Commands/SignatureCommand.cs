/*
 * Writes the signature of an old file, from which the delta command can later work without that
 * file. Validate limits the chunk size, and Run opens the old file and streams it through
 * SignatureBuilder into a SignatureWriter on the output. The length of the old file serves both as
 * the progress total and as the base for the default chunk size.
 */
using System.ComponentModel;
using LuaFramework;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Terminal;

namespace Tarnvale.Content.Commands;

/// <summary><c>content signature OLD SIG</c>: writes the signature of an old file.</summary>
public sealed class SignatureCommand : FileCommand<SignatureCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<OLD>")]
        [Description("The old file (the basis the device has).")]
        public string OldFile { get; init; } = "";

        [CommandArgument(1, "<SIG>")]
        [Description("The signature file to write.")]
        public string SignatureFile { get; init; } = "";

        [CommandOption("--chunk-size <BYTES>")]
        [Description("Chunk length in bytes (128 to 31744). Smaller chunks give smaller deltas and larger signatures. Default: what publish uses, the square root of the file's length in steps of 128, up to 2048.")]
        public int? ChunkSize { get; init; }

        /// <summary>
        /// An omitted option is null, which matches neither comparison and so passes; both limits
        /// themselves are allowed.
        /// </summary>
        public override ValidationResult Validate() =>
            ChunkSize is < SignatureBuilder.MinimumChunkSize or > SignatureBuilder.MaximumChunkSize
                ? ValidationResult.Error($"--chunk-size must be between {SignatureBuilder.MinimumChunkSize} and {SignatureBuilder.MaximumChunkSize}.")
                : ValidationResult.Success();
    }

    protected override int Run(Settings settings, CancellationToken cancellationToken)
    {
        var oldFile = RequireFile(settings.OldFile, "old file");
        var signatureFile = PrepareOutput(settings.SignatureFile, "signature file", oldFile);
        using var basis = new FileStream(oldFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);

        // Without --chunk-size the size follows from the file's length: 1,048,576 bytes have the
        // square root 1,024, which is 8 steps of 128, so the chunks are 1,024 bytes.
        WriteOutput(signatureFile, "Signature", basis.Length, (output, progress) =>
            new SignatureBuilder(settings.ChunkSize ?? Publish.DeltaChunking.ChunkSizeFor(basis.Length)).Build(basis, new SignatureWriter(output), progress));

        // The signature's length is read from disk, which is why this comes after WriteOutput has
        // returned.
        AnsiConsole.Console.MarkupLineInterpolated($"Signature of {basis.Length:N0} bytes written to {settings.SignatureFile} ({new FileInfo(signatureFile).Length:N0} bytes).");
        return 0;
    }
}
