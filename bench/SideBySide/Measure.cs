using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Tarnvale.SideBySide;

/// <summary>Timing and checking helpers: processes as black boxes, in-process calls warm, medians of several runs.</summary>
public static class Measure
{
    /// <summary>Runs per figure; the median is reported.</summary>
    public static int Runs { get; set; } = 5;

    /// <summary>Median wall time in seconds of <paramref name="action"/>, after one untimed warm-up run.</summary>
    public static double Warm(Action action, Action? before = null)
    {
        before?.Invoke();
        action();
        return Median(action, before);
    }

    /// <summary>Median wall time in seconds of <paramref name="action"/>, without a warm-up.</summary>
    public static double Median(Action action, Action? before = null)
    {
        var times = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            before?.Invoke();
            var watch = Stopwatch.StartNew();
            action();
            times.Add(watch.Elapsed.TotalSeconds);
        }

        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>Runs a process to its end and returns its standard output; fails loudly on a non-zero exit.</summary>
    public static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {program}.");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors.Result}");
        return output;
    }

    /// <summary>Median wall time of a sequence of processes run one after the other.</summary>
    public static double Processes(Action? before, params string[][] commands) =>
        Warm(() =>
        {
            foreach (var command in commands) Run(command[0], command[1..]);
        }, before);

    /// <summary>Removes files before a timed run, so that it writes new ones.</summary>
    public static void Delete(params string[] paths)
    {
        foreach (var path in paths) File.Delete(path);
    }

    public static string Sha256(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(stream));
    }

    /// <summary>Fails the run when two files differ: every figure is of a correct result.</summary>
    public static void SameContent(string expected, string actual, string what)
    {
        if (Sha256(expected) != Sha256(actual)) throw new InvalidOperationException($"{what}: the output's SHA-256 differs from the expected file's.");
    }

    /// <summary>The size of a file deflated at the level the patch archive uses.</summary>
    public static long DeflatedSize(string path)
    {
        using var output = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(output, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        using (var input = File.OpenRead(path))
            input.CopyTo(deflate);
        return output.Length;
    }

    public static string Seconds(double seconds) => (seconds * 1000).ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    public static string Bytes(long bytes) => bytes.ToString("N0", CultureInfo.InvariantCulture) + " B";

    /// <summary>The machine's load averages, as uptime prints them.</summary>
    public static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "unknown";
}
