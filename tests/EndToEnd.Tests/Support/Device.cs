/*
 * Starts the built device program through `dotnet`, waits up to 90 seconds and hands back its exit
 * code and captured text; a non-zero code is returned, not thrown.
 */
using System.Diagnostics;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>Launches of the device program: each is one start of the game's hot update, in its own process.</summary>
public static class Device
{
    /// <summary>The exit code of a process stopped by SIGKILL.</summary>
    public const int Killed = 137;

    public sealed record Launch(int ExitCode, string Output)
    {
        /// <summary>
        /// .NET on Unix reports death by signal as 128 plus the signal number, so SIGKILL (9) gives
        /// 137.
        /// </summary>
        public bool WasKilled => ExitCode == Killed;

        public override string ToString() => $"exit {ExitCode}\n{Output}";
    }

    public static Launch Run(string cdnUrl, string dataRoot, string packaged, string publicKey, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DevicePath);
        foreach (var argument in new[] { "--cdn", cdnUrl, "--data", dataRoot, "--packaged", packaged, "--public-key", publicKey }.Concat(extra))
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full pipe would block the child until
        // the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Killing descendants too closes their ends of the pipe, so `output.Result` below can
            // complete.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the device did not finish its launch:\n" + output.Result);
        }

        return new Launch(process.ExitCode, output.Result + error.Result);
    }

    private static string DevicePath
    {
        get
        {
            // From `bin/Debug/net10.0/` this takes `Debug`; with the slash left on, it would take
            // `net10.0`.
            var configuration = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
            var path = Path.Combine(Repository.Root, "tests", "EndToEnd.Device", "bin", configuration, "net10.0", "Tarnvale.EndToEnd.Device.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("Build tests/EndToEnd.Device first (the solution build does).", path);
        }
    }
}
