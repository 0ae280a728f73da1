using System.Diagnostics;
using System.Text;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>The self-contained Linux player, published once with its publish profile into a folder of its own.</summary>
public sealed class PublishedPlayer : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tarnvale-player", Guid.NewGuid().ToString("N"));

    public PublishedPlayer()
    {
        Folder = Path.Combine(root, "linux-x64");
        var (code, output) = Run(TimeSpan.FromMinutes(5), "dotnet", "publish", Path.Combine(Repository.Root, "src", "App", "App.csproj"),
            "-p:PublishProfile=linux-x64", $"-p:PublishDir={Folder}/", "-nologo", "-v", "q");
        if (code != 0) throw new InvalidOperationException($"publishing the linux-x64 player failed ({code}):\n{output}");
    }

    /// <summary>The publish folder: the executable, the runtime, the packaged content and the chosen profile.</summary>
    public string Folder { get; }

    public string Executable => Path.Combine(Folder, "tarnvale");

    /// <summary>Runs a program until it exits or <paramref name="timeout"/> passes; returns its exit code (-1 when killed) and output.</summary>
    public static (int Code, string Output) Run(TimeSpan timeout, string program, params string[] arguments) => Run(timeout, _ => false, program, arguments);

    /// <summary>Runs a program until <paramref name="until"/> holds for its output so far, it exits, or the time is up.</summary>
    public static (int Code, string Output) Run(TimeSpan timeout, Func<string, bool> until, string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var output = new StringBuilder();
        var done = new ManualResetEventSlim();
        using var process = Process.Start(start)!;
        void Collect(string? line)
        {
            if (line is null) return;
            lock (output)
            {
                output.AppendLine(line);
                if (until(output.ToString())) done.Set();
            }
        }

        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = Task.Run(process.WaitForExit);
        WaitHandle.WaitAny([done.WaitHandle, ((IAsyncResult)exited).AsyncWaitHandle], timeout);
        var killed = !process.HasExited;
        if (killed) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lock (output) return (killed ? -1 : process.ExitCode, output.ToString());
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
