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
        [Description("Chunk length in bytes (128 to 31744). Smaller chunks give smaller deltas and larger signatures.")]
        [DefaultValue(SignatureBuilder.DefaultChunkSize)]
        public int ChunkSize { get; init; } = SignatureBuilder.DefaultChunkSize;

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

        AtomicFile.Replace(signatureFile, output =>
        {
            var buffered = new BufferedStream(output, 1 << 20);
            ConsoleProgress.Run("Signature", basis.Length, progress =>
            {
                new SignatureBuilder(settings.ChunkSize).Build(basis, new SignatureWriter(buffered), progress);
                return true;
            });
            buffered.Flush();
            return true;
        });

        AnsiConsole.Console.MarkupLineInterpolated($"Signature of {basis.Length:N0} bytes written to {settings.SignatureFile} ({new FileInfo(signatureFile).Length:N0} bytes).");
        return 0;
    }
}
