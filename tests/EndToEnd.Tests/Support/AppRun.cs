using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>
/// The real app (<c>tarnvale --headless</c>) with a settings profile of the test's own, stopped once its
/// log shows what the test waits for. The profile file lives beside the app for the run and goes after it.
/// </summary>
public static class AppRun
{
    private const int LocalCdnPort = 18080;

    public static string Run(string dataRoot, IReadOnlyDictionary<string, string> settings, Func<string, bool> until, TimeSpan timeout)
    {
        var app = AppPath;
        var profileName = "e2e" + Guid.NewGuid().ToString("N")[..12];
        var profileFile = Path.Combine(Path.GetDirectoryName(app)!, "Profiles", profileName + ".json");
        // The run's own gateway port, held for the whole run, so nothing else on the machine answers it.
        using var gateway = new TcpListener(IPAddress.Loopback, 0);
        gateway.Start();
        File.WriteAllText(profileFile, ProfileFor(settings, ((IPEndPoint)gateway.LocalEndpoint).Port).ToJsonString());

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

    /// <summary>
    /// The local profile with the test's settings (text, typed as the local profile types each key), and
    /// every address of the local dev server moved: HTTP to the test's CDN, the gateway to
    /// <paramref name="gatewayPort"/>. The fixed local ports may belong to anyone on the machine.
    /// </summary>
    private static JsonObject ProfileFor(IReadOnlyDictionary<string, string> settings, int gatewayPort)
    {
        var local = File.ReadAllText(Path.Combine(Path.GetDirectoryName(AppPath)!, "Profiles", "local.json"));
        var profile = JsonNode.Parse(local, documentOptions: new() { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var cdn = settings.TryGetValue("WebUrl", out var url) ? new Uri(url) : null;
        foreach (var (key, node) in profile.ToArray())
        {
            if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String && cdn is not null)
                profile[key] = value.GetValue<string>().Replace("127.0.0.1:" + LocalCdnPort, cdn.Authority, StringComparison.Ordinal);
        }

        if (cdn is not null) profile["CdnPort"] = cdn.Port;
        profile["GatewayPort"] = gatewayPort;
        profile["SocketPort"] = gatewayPort;
        ProfileJson.SetTyped(profile, settings);
        return profile;
    }

    /// <summary>The built app; the solution build makes it.</summary>
    public static string AppPath => Repository.BuiltProgram(Path.Combine("src", "App"), "tarnvale.dll");

    /// <summary>The dev host, which runs the same app with the checkout's content tools and embedded servers.</summary>
    public static string DevHostPath => Repository.BuiltProgram(Path.Combine("tools", "DevHost"), "tarnvale-dev.dll");
}
