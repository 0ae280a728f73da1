using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>
/// The real app (<c>tarnvale --headless</c>) with a settings profile of the test's own, stopped once its
/// log shows what the test waits for. The profile file lives beside the app for the run and goes after it.
/// </summary>
public static class AppRun
{
    public static string Run(string dataRoot, IReadOnlyDictionary<string, string> settings, Func<string, bool> until, TimeSpan timeout)
    {
        var app = Path.Combine(Repository.Root, "src", "App", "bin", Configuration, "net10.0", "tarnvale.dll");
        if (!File.Exists(app)) throw new FileNotFoundException("Build src/App first (the solution build does).", app);
        var profileName = "e2e" + Guid.NewGuid().ToString("N")[..12];
        var profileFile = Path.Combine(Path.GetDirectoryName(app)!, "Profiles", profileName + ".json");
        var profile = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(app)!, "Profiles", "local.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        foreach (var (key, value) in settings) profile[key] = value;
        File.WriteAllText(profileFile, profile.ToJsonString());

        var output = new StringBuilder();
        var done = new ManualResetEventSlim();
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { app, "--headless", "--data-dir", dataRoot, "--profile", profileName, "--exit-after-seconds", ((int)timeout.TotalSeconds).ToString() })
                start.ArgumentList.Add(argument);
            using var process = Process.Start(start)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (output)
                {
                    output.AppendLine(e.Data);
                    if (until(output.ToString())) done.Set();
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (output) output.AppendLine(e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var exited = Task.Run(process.WaitForExit);
            WaitHandle.WaitAny([done.WaitHandle, ((IAsyncResult)exited).AsyncWaitHandle], timeout + TimeSpan.FromSeconds(30));
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) return output.ToString();
        }
        finally
        {
            File.Delete(profileFile);
        }
    }

    private static string Configuration => Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
}
