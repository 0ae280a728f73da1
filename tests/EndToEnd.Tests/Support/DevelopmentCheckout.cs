using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>
/// A checkout of the game of the test's own: a copy of content/ and the development signing key
/// beside a solution file, with the built dev host copied in under bin/, so the app finds this
/// checkout (not the repository) and builds, publishes and serves its content there. Its profile is
/// the local one on ports of its own.
/// </summary>
public sealed class DevelopmentCheckout : IDisposable
{
    public const string ProfileName = "checkout";

    public DevelopmentCheckout()
    {
        Root = Path.Combine(Path.GetTempPath(), "tarnvale-checkout", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "Tarnvale.sln"), "");
        FolderCopy.CopyTree(Path.Combine(Repository.Root, "content"), Content);
        FolderCopy.CopyTree(Path.Combine(Repository.Root, "tools", "Content", "dev-keys"), Path.Combine(Root, "tools", "Content", "dev-keys"));

        var built = Path.GetDirectoryName(AppRun.DevHostPath)!;
        var appFolder = Path.Combine(Root, "bin");
        // A copy, not links: the runtime resolves links, and the app would find the repository instead.
        FolderCopy.CopyTree(built, appFolder);

        App = Path.Combine(appFolder, Path.GetFileName(AppRun.DevHostPath));
        var cdnPort = FreePort();
        var gatewayPort = FreePort();
        var local = File.ReadAllText(Path.Combine(Content, "settings", "local.json")).Replace("127.0.0.1:18080", "127.0.0.1:" + cdnPort, StringComparison.Ordinal);
        var profile = JsonNode.Parse(local, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        profile["CdnPort"] = cdnPort;
        profile["GatewayPort"] = gatewayPort;
        profile["SocketPort"] = gatewayPort;
        File.WriteAllText(Path.Combine(Content, "settings", ProfileName + ".json"), profile.ToJsonString());
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Packaged => Path.Combine(Root, "build", "packaged", "StreamingAssets");

    public string DataRoot => Path.Combine(Root, "device");

    /// <summary>The app inside the checkout.</summary>
    public string App { get; }

    /// <summary>Starts the app headless on this checkout's device folder.</summary>
    public RunningApp Start(TimeSpan lifetime, params string[] extra) =>
        new(App, ["--headless", "--data-dir", DataRoot, "--profile", ProfileName, .. extra], lifetime);

    /// <summary>Replaces <paramref name="from"/> by <paramref name="to"/> in a content file, failing when it is not there.</summary>
    public void Edit(string contentPath, string from, string to)
    {
        var path = Path.Combine(Content, contentPath);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A process still closing its files; the temp folder is the system's to clear.
        }
    }
}
