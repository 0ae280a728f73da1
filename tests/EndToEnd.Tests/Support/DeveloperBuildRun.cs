using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tarnvale.Content.Build;
using Tarnvale.DevServer;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>
/// The real app shipped as a developer build: the app's binaries copied beside the sample content built
/// with the "dev" profile (so "developmode.txt" has content and the automation kit starts), a settings
/// profile of the test's own with the agent on a free port, the local dev server (CDN, publisher
/// services and gateway) on free ports, and the app running in its own process, headless or in a window.
/// </summary>
public sealed partial class DeveloperBuildRun : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tarnvale-kit", Guid.NewGuid().ToString("N"));
    private readonly DevServerHost server = new();
    private readonly StringBuilder output = new();
    private readonly Process process;
    private readonly TaskCompletionSource<int> agentPort = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DeveloperBuildRun(IReadOnlyDictionary<string, string>? settings = null, bool headless = true, TimeSpan? runFor = null)
    {
        var app = Path.Combine(root, "app");
        FolderCopy.CopyBuiltApp(Path.GetDirectoryName(AppDll)!, app);
        var build = new ContentBuilder(new LuaBytecodeCompiler()).Build(new BuildOptions(Path.Combine(Repository.Root, "content"), Path.Combine(root, "build"), "dev"));
        if (!build.Succeeded) throw new InvalidOperationException("the dev build of the sample failed: " + string.Join("; ", build.Errors));
        FolderCopy.CopyTree(Path.Combine(root, "build", "StreamingAssets"), Path.Combine(app, "StreamingAssets"));

        server.StartAsync([Path.Combine(Repository.Root, "content", "cdn")], 0, 0).GetAwaiter().GetResult();
        var cdn = server.CdnUrl.TrimEnd('/');
        var local = File.ReadAllText(Path.Combine(app, "Profiles", "local.json")).Replace("http://127.0.0.1:18080", cdn, StringComparison.Ordinal);
        var profile = JsonNode.Parse(local, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        profile["DevServer"] = false;
        profile["SocketPort"] = server.GatewayEndPoint.Port;
        profile["AutomationPort"] = 0;
        ProfileJson.SetTyped(profile, settings ?? new Dictionary<string, string>());
        File.WriteAllText(Path.Combine(app, "Profiles", "kit.json"), profile.ToJsonString());

        DataRoot = Path.Combine(root, "device");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { Path.Combine(app, "tarnvale.dll"), "--data-dir", DataRoot, "--profile", "kit", "--exit-after-seconds", ((int)(runFor ?? TimeSpan.FromMinutes(3)).TotalSeconds).ToString() })
            start.ArgumentList.Add(argument);
        if (headless) start.ArgumentList.Add("--headless");
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Received(e.Data);
        process.ErrorDataReceived += (_, e) => Received(e.Data);
        process.Exited += (_, _) => agentPort.TrySetException(new InvalidOperationException("the app exited before its automation agent listened:\n" + Log));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The root of the app's persistent data and cache.</summary>
    public string DataRoot { get; }

    /// <summary>The app's log so far.</summary>
    public string Log
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>The agent's port, once its log line says it listens.</summary>
    public int AgentPort(TimeSpan timeout)
    {
        if (!agentPort.Task.Wait(timeout)) throw new TimeoutException("the automation agent did not start:\n" + Log);
        return agentPort.Task.Result;
    }

    private void Received(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
        if (AgentListening().Match(line) is { Success: true } match) agentPort.TrySetResult(int.Parse(match.Groups[1].Value));
    }

    /// <summary>Sends the app SIGTERM, as a service manager stopping it does.</summary>
    public void Terminate()
    {
        if (Kill(process.Id, 15) != 0) throw new InvalidOperationException($"kill({process.Id}, SIGTERM) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>The app's exit code once it has exited, within <paramref name="timeout"/>.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) throw new TimeoutException($"the app still runs after {timeout.TotalSeconds:0} s:\n" + Log);
        process.WaitForExit();
        return process.ExitCode;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [GeneratedRegex(@"automation agent listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex AgentListening();

    private static string AppDll
    {
        get
        {
            var configuration = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
            var path = Path.Combine(Repository.Root, "src", "App", "bin", configuration, "net10.0", "tarnvale.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("Build src/App first (the solution build does).", path);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
