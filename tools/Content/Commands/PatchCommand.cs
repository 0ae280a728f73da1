using System.ComponentModel;
using LuaFramework;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Terminal;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Content.Commands;

/// <summary>
/// <c>content patch OLD DELTA OUT</c>: applies a delta and verifies the result. OUT is replaced only by a
/// verified result; OUT may be OLD itself to patch in place.
/// </summary>
public sealed class PatchCommand : FileCommand<PatchCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<OLD>")]
        [Description("The old file the delta was made for.")]
        public string OldFile { get; init; } = "";

        [CommandArgument(1, "<DELTA>")]
        [Description("The delta file.")]
        public string DeltaFile { get; init; } = "";

        [CommandArgument(2, "<OUT>")]
        [Description("The file to write; it is replaced only when the result verifies. May be OLD.")]
        public string OutputFile { get; init; } = "";
    }

    protected override int Run(Settings settings, CancellationToken cancellationToken)
    {
        var oldFile = RequireFile(settings.OldFile, "old file");
        var deltaFile = RequireFile(settings.DeltaFile, "delta file");
        var outputFile = PrepareOutput(settings.OutputFile, "output file", deltaFile);

        using var delta = new FileStream(deltaFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var verified = AtomicFile.Replace(outputFile, output =>
        {
            // Unbuffered: copies seek all over the old file, so read-ahead would read bytes the next seek drops.
            using var basis = new FileStream(oldFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            return ConsoleProgress.Run("Patch", delta.Length, progress => DeltaApplier.Apply(basis, new DeltaReader(delta, progress), output));
        });

        if (!verified)
            throw new CommandFailedException($"The result does not match the digest in '{settings.DeltaFile}': '{settings.OldFile}' is not the file the delta was made from. '{settings.OutputFile}' was left unchanged.");

        AnsiConsole.Console.MarkupLineInterpolated($"Patched {settings.OldFile} into {settings.OutputFile} ({new FileInfo(outputFile).Length:N0} bytes, verified).");
        return 0;
    }
}
