using LuaFramework;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Content.Terminal;

/// <summary>
/// Base of the commands that turn files into files: it turns the expected failures (missing input,
/// malformed formats, I/O errors) into one clear error line and a failure exit code.
/// </summary>
public abstract class FileCommand<TSettings> : Command<TSettings> where TSettings : CommandSettings
{
    public sealed override int Execute(CommandContext context, TSettings settings, CancellationToken cancellationToken)
    {
        try
        {
            return Run(settings, cancellationToken);
        }
        catch (Exception exception) when (exception is CommandFailedException or CorruptFileFormatException or CompatibilityException or IOException or UnauthorizedAccessException)
        {
            AnsiConsole.Console.MarkupLineInterpolated($"[red]error:[/] {exception.Message}");
            return ContentApp.Failure;
        }
    }

    /// <summary>Does the work; returns the exit code.</summary>
    protected abstract int Run(TSettings settings, CancellationToken cancellationToken);

    /// <summary>Fails with a clear message when <paramref name="path"/> is not an existing file.</summary>
    protected static string RequireFile(string path, string role)
    {
        if (Directory.Exists(path)) throw new CommandFailedException($"The {role} '{path}' is a folder; give the path of a file.");
        if (!File.Exists(path)) throw new CommandFailedException($"The {role} '{path}' does not exist.");
        return Path.GetFullPath(path);
    }

    /// <summary>
    /// Writes <paramref name="outputPath"/> atomically through a buffered stream, with a progress bar over
    /// <paramref name="size"/> input bytes for big inputs: the output appears whole or not at all.
    /// </summary>
    protected static void WriteOutput(string outputPath, string description, long size, Action<Stream, IProgressReporter?> write)
    {
        AtomicFile.Replace(outputPath, output =>
        {
            // Not disposed: that would close the file before it is flushed to the disk and renamed.
            var buffered = new BufferedStream(output, 1 << 20);
            ConsoleProgress.Run(description, size, progress =>
            {
                write(buffered, progress);
                return true;
            });
            buffered.Flush();
            return true;
        });
    }

    /// <summary>Creates the folder of an output file and refuses an output that is one of the inputs.</summary>
    protected static string PrepareOutput(string path, string role, params string[] inputs)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new CommandFailedException($"The {role} '{path}' is a folder; give the path of a file.");
        if (inputs.Any(input => string.Equals(Path.GetFullPath(input), full, StringComparison.Ordinal)))
            throw new CommandFailedException($"The {role} '{path}' is also an input; write it to another path.");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }
}
