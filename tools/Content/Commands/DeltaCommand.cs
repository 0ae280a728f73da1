using System.ComponentModel;
using LuaFramework;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Terminal;

namespace Tarnvale.Content.Commands;

/// <summary><c>content delta SIG NEW DELTA</c>: writes the delta from a signature and the new file.</summary>
public sealed class DeltaCommand : FileCommand<DeltaCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<SIG>")]
        [Description("The signature of the old file (from the signature command).")]
        public string SignatureFile { get; init; } = "";

        [CommandArgument(1, "<NEW>")]
        [Description("The new file.")]
        public string NewFile { get; init; } = "";

        [CommandArgument(2, "<DELTA>")]
        [Description("The delta file to write.")]
        public string DeltaFile { get; init; } = "";
    }

    protected override int Run(Settings settings, CancellationToken cancellationToken)
    {
        var signatureFile = RequireFile(settings.SignatureFile, "signature file");
        var newFile = RequireFile(settings.NewFile, "new file");
        var deltaFile = PrepareOutput(settings.DeltaFile, "delta file", signatureFile, newFile);

        Signature signature;
        using (var stream = new FileStream(signatureFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            signature = new SignatureReader(stream).ReadSignature();

        using var source = new FileStream(newFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        AtomicFile.Replace(deltaFile, output =>
        {
            var buffered = new BufferedStream(output, 1 << 20);
            ConsoleProgress.Run("Delta", source.Length, progress =>
            {
                new DeltaBuilder().Build(source, signature, buffered, progress);
                return true;
            });
            buffered.Flush();
            return true;
        });

        AnsiConsole.Console.MarkupLineInterpolated($"Delta for {source.Length:N0} bytes written to {settings.DeltaFile} ({new FileInfo(deltaFile).Length:N0} bytes).");
        return 0;
    }
}
