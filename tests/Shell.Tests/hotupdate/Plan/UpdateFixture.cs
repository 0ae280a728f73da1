using System.Security.Cryptography;
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Platform.Desktop.Activity;

namespace Tarnvale.Shell.Tests.HotUpdate.Plan;

/// <summary>
/// The update plan on a headless host against a real CDN on 127.0.0.1: a packaged content folder, a data
/// directory, the desktop activity's real unzip, a signing key pair whose public half is the setting.
/// </summary>
public sealed class UpdateFixture : IAsyncDisposable
{
    public const string Generation = "1.0.x";
    private readonly TempFolder root = new();
    private readonly ShellProfile previousProfile = AppConst.Profile;
    private readonly string? previousGeneration = AppConst.hotUpdateBigVersion;

    private UpdateFixture(TestWebServer cdn, NetworkReachability reachability, (string Folder, long Bytes)? smallDisk = null)
    {
        Cdn = cdn;
        Directory.CreateDirectory(PackagedPath);
        if (smallDisk is { } disk) SmallDisk = Tarnvale.TestSupport.SmallDisk.Mount(root.File(Path.Combine("device", disk.Folder)), disk.Bytes);
        Host = new HeadlessHost();
        Host.Engine.UseApplication(new ApplicationOptions
        {
            DataRoot = root.File("device"),
            StreamingAssetsPath = PackagedPath,
            Platform = RuntimePlatform.LinuxPlayer,
            Reachability = reachability,
        });
        Host.Engine.Scenes.AddSource(new MemorySceneSource().Add(Upgrade.ReloadScene, """{ "objects": [ { "name": "reload" } ] }"""));
        AppFacade.Release();

        (PrivateKeyPem, var publicKey) = ContentSigningKey.Generate();
        AppConst.Configure(new ShellProfile("test", new Dictionary<string, string> { [ArchiveVerifier.PublicKeySetting] = publicKey }));
        AppConst.hotUpdateBigVersion = Generation;

        var activity = new DesktopActivity();
        new ContentFileMethods(Host.Engine, PackagedPath).RegisterWith(activity);
        JavaBridge.Current = activity;

        var host = new SceneObject(ManagerName.Game);
        Launch = host.AddComponent<TestLaunch>();
        Launch.updateUrl = cdn.BaseUrl;
        Launch.m_txtProgress = new SceneObject("txtContent").AddComponent<UIText>();
        Upgrade = new Upgrade(Launch) { Records = Records };
        Launch.Upgrade = Upgrade;
    }

    public TestWebServer Cdn { get; }

    /// <summary>The milestones reported to the diagnostics records.</summary>
    public RecordedPatches Records { get; } = new();

    public HeadlessHost Host { get; }

    public TestLaunch Launch { get; }

    public Upgrade Upgrade { get; private set; }

    public string PrivateKeyPem { get; }

    public string PackagedPath => root.File("package");

    public string DataPath => Util.DataPath;

    public string ProgressText => Launch.m_txtProgress!.Text;

    public bool Restarted => Host.Engine.Scenes.IsLoaded(Upgrade.ReloadScene);

    public static async Task<UpdateFixture> StartAsync(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork) =>
        new(await TestWebServer.StartAsync(), reachability);

    /// <summary>A device whose <paramref name="folder"/> ("persistent" or "cache") is a tmpfs of <paramref name="bytes"/>.</summary>
    public static async Task<UpdateFixture> StartOnSmallDiskAsync(string folder, long bytes) =>
        new(await TestWebServer.StartAsync(), NetworkReachability.ReachableViaLocalAreaNetwork, (folder, bytes));

    /// <summary>The small disk under the device, when the fixture was started on one.</summary>
    public Tarnvale.TestSupport.SmallDisk? SmallDisk { get; }

    public static string Text(string path) => File.ReadAllText(path);

    public void Packaged(string path, string content) => WriteFile(Path.Combine(PackagedPath, path), content);

    public void Data(string path, string content) => WriteFile(DataPath + path, content);

    public string? DataText(string path) => File.Exists(DataPath + path) ? File.ReadAllText(DataPath + path) : null;

    /// <summary>Publishes the version list of the generation.</summary>
    public void VersionList(string text) => Cdn.Add(PatchPath("version.manifest"), Encoding.UTF8.GetBytes(text));

    /// <summary>Publishes an archive with a signature made by the app's key.</summary>
    public TestWebServer.ServedFile Archive(string from, string to, byte[] archive)
    {
        var file = Cdn.Add(PatchPath(Upgrade.PatchName(from, to)), archive);
        Signature(from, to, Sign(archive, PrivateKeyPem));
        return file;
    }

    public void Signature(string from, string to, byte[] signature) => Cdn.Add(PatchPath(Upgrade.PatchName(from, to)) + ArchiveSignature.Suffix, signature);

    public static byte[] Sign(byte[] archive, string privateKeyPem)
    {
        using var key = ContentSigningKey.ParsePrivateKey(privateKeyPem);
        return ArchiveSignature.Sign(new MemoryStream(archive), key);
    }

    public static string PatchPath(string name) => $"patch/android/v{Generation}/{name}";

    /// <summary>Runs the plan from its start until <paramref name="done"/> holds or the launch got a terminal call.</summary>
    public void Run(Func<bool>? done = null, double timeoutSeconds = 20)
    {
        Launch.StartRoutine(Upgrade.OnUpdateResource());
        var finished = Host.RunUntil(() => (done?.Invoke() ?? false) || Restarted || Launch.Calls.Any(c => c is nameof(TestLaunch.CheckServerVersion) or nameof(TestLaunch.OnResourceInited)
            or nameof(TestLaunch.ShowReloadDialog) or nameof(TestLaunch.showUpgradeFailedDialog) or nameof(TestLaunch.showDialog) || c.StartsWith("showHotUpdateRemindDialog", StringComparison.Ordinal)), timeoutSeconds);
        Assert.True(finished, "the update plan did not come to an end; calls: " + string.Join(", ", Launch.Calls));
        // A few more frames, so work that follows the terminal call (clean-up, the restart) has run.
        Host.RunFrames(5);
    }

    /// <summary>A new plan on the same device, as the next launch makes it.</summary>
    public void NextLaunch()
    {
        Upgrade.Dispose();
        Launch.Calls.Clear();
        Upgrade = new Upgrade(Launch) { Records = Records };
        Launch.Upgrade = Upgrade;
        foreach (var scene in Host.Engine.Scenes.Loaded.Where(s => s.Path == Upgrade.ReloadScene || s.Name == "reload").ToArray())
            Host.Engine.Scenes.UnloadAsync(scene.Name);
        Host.RunFrames(3);
    }

    /// <summary>Every file under the app's writable folders, relative to the device root.</summary>
    public string[] DeviceFiles() => Directory.Exists(root.File("device"))
        ? [.. Directory.GetFiles(root.File("device"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root.File("device"), f)).Order()]
        : [];

    /// <summary>Every file outside the device and package folders: where an escaping path would land.</summary>
    public string[] FilesBesideDevice() => [.. Directory.GetFiles(root.Path, "*", SearchOption.AllDirectories)
        .Where(f => !f.StartsWith(root.File("device"), StringComparison.Ordinal) && !f.StartsWith(PackagedPath, StringComparison.Ordinal))];

    public string DownloadFolder => Upgrade.DownloadFolder;

    private static void WriteFile(string path, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    public async ValueTask DisposeAsync()
    {
        Upgrade.Dispose();
        // The facade caches the host object by name; a destroyed one is looked up again by later tests.
        SceneObject.Destroy(Launch.SceneObject);
        Host.Step();
        Host.Dispose();
        await Cdn.DisposeAsync();
        SmallDisk?.Dispose();
        AppConst.Configure(previousProfile);
        AppConst.hotUpdateBigVersion = previousGeneration;
        AppFacade.Release();
        root.Dispose();
    }

    public static string Md5(string content) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));
}
