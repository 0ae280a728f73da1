/*
 * Tests what the engine tells a game about its surroundings: writable directories, device identity
 * and facts, network reachability and opening web addresses. Most tests build an ApplicationInfo
 * straight from options, with the data root in a temporary directory, so nothing touches the
 * user's real data. One goes through a headless host to check that application, settings and HTTP
 * client belong to it. Creating a second ApplicationInfo on the same root stands for a later
 * launch.
 */
using System.Globalization;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;

namespace Tarnvale.Engine.Tests.Platform;

public sealed class ApplicationInfoTests : IDisposable
{
    private readonly TestDirectory directory = new();

    [Fact]
    public void A_data_root_holds_both_writable_directories_and_they_exist()
    {
        // The root is given with a trailing separator on purpose; the resulting paths must come
        // out without a doubled or trailing one.
        var info = new ApplicationInfo(new ApplicationOptions { DataRoot = directory.Path + Path.DirectorySeparatorChar, Version = "1.2.3", Identifier = "com.example.rpg" });

        Assert.Equal(directory.Combine("persistent"), info.PersistentDataPath);
        Assert.Equal(directory.Combine("cache"), info.TemporaryCachePath);
        Assert.True(Directory.Exists(info.PersistentDataPath));
        Assert.True(Directory.Exists(info.TemporaryCachePath));
        Assert.Equal("1.2.3", info.Version);
        Assert.Equal("com.example.rpg", info.Identifier);
        Assert.Equal(IntPtr.Size, info.PointerSize);
        Assert.Equal(Path.Combine(info.DataPath, "StreamingAssets"), info.StreamingAssetsPath);
        Assert.False(info.PersistentDataPath.EndsWith(Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Explicit_directories_win_over_the_data_root()
    {
        // Only the persistent directory is given explicitly, so the cache still falls back to the
        // data root. The platform is set too, which makes the mobile checks independent of the
        // machine that runs the test.
        var info = new ApplicationInfo(new ApplicationOptions
        {
            DataRoot = directory.Combine("root"),
            PersistentDataPath = directory.Combine("mine"),
            StreamingAssetsPath = directory.Combine("build", "packaged", "StreamingAssets"),
            Platform = RuntimePlatform.Android,
        });

        Assert.Equal(directory.Combine("mine"), info.PersistentDataPath);
        Assert.Equal(directory.Combine("root", "cache"), info.TemporaryCachePath);
        Assert.Equal(directory.Combine("build", "packaged", "StreamingAssets"), info.StreamingAssetsPath);
        Assert.Equal(RuntimePlatform.Android, info.Platform);
        Assert.True(info.IsMobilePlatform);
        Assert.False(info.IsEditor);
    }

    [Fact]
    public void A_data_root_that_cannot_be_created_names_the_directory_and_the_fix()
    {
        // With a file as the data root, no directory can be created below it.
        var blocker = directory.Combine("taken");
        File.WriteAllText(blocker, "a file");
        var error = Assert.Throws<IOException>(() => new ApplicationInfo(new ApplicationOptions { DataRoot = blocker }));
        Assert.Contains(Path.Combine(blocker, "persistent"), error.Message);
        // The message must name the option a user can change, besides the path that failed.
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_kept_across_launches()
    {
        // The identifier is stored in the persistent directory, so the same root gives the same
        // value and another root a different one.
        var first = new ApplicationInfo(new ApplicationOptions { DataRoot = directory.Path }).DeviceUniqueIdentifier;
        var second = new ApplicationInfo(new ApplicationOptions { DataRoot = directory.Path }).DeviceUniqueIdentifier;
        var elsewhere = new ApplicationInfo(new ApplicationOptions { DataRoot = directory.Combine("other") }).DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.NotEqual(first, elsewhere);

        // Content that is not 32 lowercase hex digits is discarded. A new identifier takes its
        // place and is written back, so later launches agree on it.
        File.WriteAllText(directory.Combine("persistent", DeviceIdentity.FileName), "not an id");
        var replaced = new ApplicationInfo(new ApplicationOptions { DataRoot = directory.Path }).DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.Equal(replaced, File.ReadAllText(directory.Combine("persistent", DeviceIdentity.FileName)));
    }

    [Fact]
    public void Device_facts_are_filled()
    {
        var info = new ApplicationInfo(new ApplicationOptions { DataRoot = directory.Path, Culture = CultureInfo.GetCultureInfo("de-AT") });

        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
        Assert.Equal(Environment.MachineName, info.DeviceName);
        Assert.InRange(info.SystemMemorySize, 64, int.MaxValue);
        Assert.Matches(@"(32|64)bit$", info.OperatingSystem);
        // The language drops the region while the code keeps it: de-AT gives German and "de-AT".
        Assert.Equal(SystemLanguage.German, info.SystemLanguage);
        Assert.Equal("de-AT", info.SystemLanguageCode);
    }

    [Fact]
    public void Reachability_can_be_fixed_for_a_run_and_released()
    {
        // The option fixes the starting value, and an override set later wins over it.
        var info = new ApplicationInfo(new ApplicationOptions { DataRoot = directory.Path, Reachability = NetworkReachability.ReachableViaCarrierDataNetwork });
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, info.InternetReachability);

        info.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, info.InternetReachability);

        info.ReachabilityOverride = null;
        // Once released, the value is no longer set by the test, so only its being a defined one
        // is checked.
        Assert.True(Enum.IsDefined(info.InternetReachability));
    }

    [Fact]
    public void The_host_owns_one_application_and_settings_in_its_persistent_directory()
    {
        using var headless = new HeadlessHost();
        var host = headless.Engine;
        var info = host.UseApplication(new ApplicationOptions { DataRoot = directory.Path });

        Assert.Same(info, host.Application);
        Assert.Equal(Path.Combine(info.PersistentDataPath, "settings.json"), host.Settings.FilePath);
        // The client is created once and then reused; each access must return the same object.
        Assert.Same(host.Http, host.Http);
        // The application can be set only once per host, even with the same data root.
        Assert.Throws<InvalidOperationException>(() => host.UseApplication(new ApplicationOptions { DataRoot = directory.Path }));

        host.Settings.SetString("app_version", "1.0.0");
        // Shutting down must leave the settings on disk. The next line opens them afresh from the
        // directory, so a value held only in memory would be missed.
        host.ShutDownServices();
        Assert.Equal("1.0.0", Tarnvale.Engine.Storage.Settings.OpenIn(info.PersistentDataPath).GetString("app_version"));
    }

    /// <summary>
    /// Only http and https pass. "file:" and "javascript:" are well-formed addresses and are
    /// refused for their scheme, while "--help" is no absolute address at all.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.com/app?id=com.example.rpg", true)]
    [InlineData("http://127.0.0.1:8080/notice", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        // Stands in for the system's opener, so no browser starts during the test.
        var opener = new RecordingOpener();
        var info = new ApplicationInfo(new ApplicationOptions { DataRoot = directory.Path, UrlOpener = opener });

        Assert.Equal(opened, info.OpenUrl(url));
        // Compares the original text, because Uri may normalise an address in its other forms. A
        // refused address must not reach the opener at all.
        Assert.Equal(opened ? [url] : [], opener.Opened.Select(u => u.OriginalString));
    }

    public void Dispose() => directory.Dispose();

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];

        public void Open(Uri url) => Opened.Add(url);
    }
}
