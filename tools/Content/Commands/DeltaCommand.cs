/*
 * Writes a delta file that leads from an old file to a new one. Run resolves the three paths,
 * opens both inputs and looks at the first bytes of the basis to choose the builder. A signature
 * goes to DeltaBuilder, and an old file within the size limit goes to BasisDeltaBuilder. Anything
 * else ends in a CommandFailedException that tells the user to make a signature first.
 */
using System.ComponentModel;
using LuaFramework;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Terminal;

namespace Tarnvale.Content.Commands;

/// <summary>
/// <c>content delta BASIS NEW DELTA</c>: writes the delta from the old file (matched at byte granularity)
/// or, when BASIS is a signature file, from the signature alone.
/// </summary>
public sealed class DeltaCommand : FileCommand<DeltaCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<BASIS>")]
        [Description("The old file, or its signature (from the signature command) when only that is at hand.")]
        public string BasisFile { get; init; } = "";

        [CommandArgument(1, "<NEW>")]
        [Description("The new file.")]
        public string NewFile { get; init; } = "";

        [CommandArgument(2, "<DELTA>")]
        [Description("The delta file to write.")]
        public string DeltaFile { get; init; } = "";
    }

    protected override int Run(Settings settings, CancellationToken cancellationToken)
    {
        var basisFile = RequireFile(settings.BasisFile, "old file or signature");
        var newFile = RequireFile(settings.NewFile, "new file");
        // Both inputs are handed over along with the output path, so the output can be checked
        // against the files the delta is read from.
        var deltaFile = PrepareOutput(settings.DeltaFile, "delta file", basisFile, newFile);

        using var basis = new FileStream(basisFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        // A buffer size of 1 turns off FileStream's own buffering, so reads go straight to the
        // file.
        using var source = new FileStream(newFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        // Tested before the size limit, so a signature basis is never measured against the limit
        // for whole files.
        if (IsSignature(basis))
        {
            var signature = new SignatureReader(basis).ReadSignature();
            WriteOutput(deltaFile, "Delta", source.Length, (output, progress) => new DeltaBuilder().Build(source, signature, output, progress));
        }
        else if (BasisDeltaBuilder.Accepts(basis.Length, source.Length))
        {
            // This builder takes paths instead of the open streams; FileShare.Read on both streams
            // lets the files be opened a second time for reading.
            WriteOutput(deltaFile, "Delta", source.Length, (output, progress) => new BasisDeltaBuilder().Build(basisFile, newFile, output, progress));
        }
        else
        {
            throw new CommandFailedException($"'{settings.BasisFile}' or '{settings.NewFile}' is larger than {BasisDeltaBuilder.MaximumFileLength:N0} bytes; make a signature of the old file first and give it as BASIS.");
        }

        AnsiConsole.Console.MarkupLineInterpolated($"Delta for {source.Length:N0} bytes written to {settings.DeltaFile} ({new FileInfo(deltaFile).Length:N0} bytes).");
        return 0;
    }

    // A signature file starts with its magic; anything else is the old file itself.
    private static bool IsSignature(FileStream basis)
    {
        Span<byte> magic = stackalloc byte[BinaryFormat.SignatureHeader.Length];
        // The length test comes first, so a file shorter than the magic, or an empty one, is taken
        // as an old file without a read.
        var isSignature = basis.Length >= magic.Length && basis.Read(magic) == magic.Length && magic.SequenceEqual(BinaryFormat.SignatureHeader);
        // Rewinds past the magic just read, because SignatureReader is given this same stream and
        // must see the file from its start.
        basis.Position = 0;
        return isSignature;
    }
}
