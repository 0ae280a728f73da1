using System.Diagnostics;

namespace Tarnvale.Content.Tests;

/// <summary>
/// Runs the built content CLI as its own process, the way a publisher's script does. CONTENT_CLI names a
/// published CLI to run instead (the native build), so the same tests hold it to the same behaviour.
/// </summary>
public static class ContentCli
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(params string[] arguments)
    {
        var published = Environment.GetEnvironmentVariable("CONTENT_CLI");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(published) ? "dotnet" : published) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(published)) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarnvale.Content.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"content {string.Join(' ', arguments)} did not finish");
        }

        return new Result(process.ExitCode, output.Result + error.Result);
    }
}
