using System.Diagnostics;
using System.Text;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>The app running in its own process, its output collected, for tests that act while it runs.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly object gate = new();

    /// <summary>Starts <c>dotnet <paramref name="app"/> <paramref name="arguments"/></c>, quitting by itself after <paramref name="lifetime"/>.</summary>
    public RunningApp(string app, IEnumerable<string> arguments, TimeSpan lifetime)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { app }.Concat(arguments).Concat(["--exit-after-seconds", ((int)lifetime.TotalSeconds).ToString()]))
            start.ArgumentList.Add(argument);
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (gate) return output.ToString(); }
    }

    /// <summary>Waits until the output satisfies <paramref name="condition"/> or the process ends; true when it did.</summary>
    public bool WaitFor(Func<string, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (!condition(output.ToString()))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited) return condition(output.ToString());
                // Woken by every line; the cap only notices an exit without output.
                Monitor.Wait(gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }

            return true;
        }
    }

    /// <summary>Kills the process when it still runs and returns everything it wrote.</summary>
    public string Stop()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return Output;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (gate)
        {
            output.AppendLine(line);
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }
}
