using System.Net;
using System.Net.Sockets;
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

        try
        {
            return RunProcess(app, ["--headless", "--data-dir", dataRoot, "--profile", profileName], until, timeout);
        }
        finally
        {
            File.Delete(profileFile);
        }
    }

    /// <summary>Runs the app at <paramref name="app"/> with <paramref name="arguments"/> until its output satisfies <paramref name="until"/>; returns the output.</summary>
    public static string RunProcess(string app, IEnumerable<string> arguments, Func<string, bool> until, TimeSpan timeout)
    {
        using var running = new RunningApp(app, arguments, timeout);
        running.WaitFor(until, timeout + TimeSpan.FromSeconds(30));
        return running.Stop();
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
