using System.Text;

namespace Tarnvale.Engine.Logging;

/// <summary>
/// Writes log lines to a file that rolls over: when the file would pass <see cref="MaxBytes"/>, and
/// when the sink opens on a file left by an earlier run, "player.log" becomes "player.1.log", the
/// older generations move up one ("player.1.log" to "player.2.log" …) and the oldest beyond
/// <see cref="Generations"/> is deleted. Every line is flushed to the system as it is written, so a
/// crash loses nothing already logged. It never throws: when the disk refuses, lines are dropped
/// and the file is tried again a few seconds later.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private static readonly TimeSpan retryAfter = TimeSpan.FromSeconds(5);
    private readonly object gate = new();
    private StreamWriter? writer;
    private long length;
    private long retryAt;
    private bool disposed;

    /// <summary>Opens (rolling over any earlier file) the log at <paramref name="path"/>.</summary>
    /// <param name="path">The current log file.</param>
    /// <param name="maxBytes">Size at which the file rolls over.</param>
    /// <param name="generations">How many rolled files are kept beside the current one.</param>
    public RollingFileLogSink(string path, long maxBytes = 5 * 1024 * 1024, int generations = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(generations);
        FilePath = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Generations = generations;
        lock (gate)
        {
            TryRun(() =>
            {
                if (new FileInfo(FilePath) is { Exists: true, Length: > 0 }) Roll();
                Open();
            });
        }
    }

    /// <summary>The current log file.</summary>
    public string FilePath { get; }

    /// <summary>Size at which the file rolls over.</summary>
    public long MaxBytes { get; }

    /// <summary>How many rolled files are kept beside the current one.</summary>
    public int Generations { get; }

    /// <summary>The path of rolled generation <paramref name="generation"/> (1 is the newest): "player.log" gives "player.1.log".</summary>
    public string GenerationPath(int generation)
    {
        var directory = Path.GetDirectoryName(FilePath)!;
        return Path.Combine(directory, $"{Path.GetFileNameWithoutExtension(FilePath)}.{generation}{Path.GetExtension(FilePath)}");
    }

    public void Write(in LogEntry entry)
    {
        var line = LogFormatter.Format(entry) + Environment.NewLine;
        var bytes = Encoding.UTF8.GetByteCount(line);
        lock (gate)
        {
            if (disposed) return;
            TryRun(() =>
            {
                if (writer is null)
                {
                    if (Environment.TickCount64 < retryAt) return;
                    Open();
                }

                if (length > 0 && length + bytes > MaxBytes)
                {
                    Close();
                    Roll();
                    Open();
                }

                writer!.Write(line);
                length += bytes;
            });
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            TryRun(Close);
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    private void Close()
    {
        var current = writer;
        writer = null;
        current?.Dispose();
    }

    private void Roll()
    {
        if (Generations == 0)
        {
            File.Delete(FilePath);
            return;
        }

        var oldest = GenerationPath(Generations);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var generation = Generations - 1; generation >= 1; generation--)
        {
            var from = GenerationPath(generation);
            if (File.Exists(from)) File.Move(from, GenerationPath(generation + 1));
        }

        File.Move(FilePath, GenerationPath(1));
    }

    private void TryRun(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The log must never take the game down: drop this line and try the file again later.
            try
            {
                Close();
            }
            catch (Exception closeFailure) when (closeFailure is IOException or ObjectDisposedException)
            {
            }

            retryAt = Environment.TickCount64 + (long)retryAfter.TotalMilliseconds;
        }
    }
}
