using System.Diagnostics;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>Runs the peer tools (cp, sha1sum, rdiff) as black boxes, the way a shell script would.</summary>
public static class ExternalTool
{
    /// <summary>Runs a program and fails loudly when it is missing or fails.</summary>
    public static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {program}.");
        process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {error}");
    }

    /// <summary>True when <paramref name="program"/> is on the PATH.</summary>
    public static bool Exists(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(folder => File.Exists(Path.Combine(folder, program)));

    public static void RequireRdiff()
    {
        if (!Exists("rdiff")) throw new InvalidOperationException("rdiff is not installed; run scripts/install-deps.sh (it installs the Debian package rdiff).");
    }
}
