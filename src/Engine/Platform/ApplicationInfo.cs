using System.Globalization;

namespace Tarnvale.Engine.Platform;

/// <summary>
/// The facts of the running app and its device: where its files live, what it is, where it runs.
/// The host builds one from <see cref="ApplicationOptions"/> at start-up; the writable directories
/// exist once it is built.
/// </summary>
public sealed class ApplicationInfo
{
    private readonly ReachabilityDetector reachabilityDetector = new();
    private readonly IHardwareFacts hardware;
    private readonly Lazy<string> deviceModel;
    private readonly Lazy<int> systemMemory;
    private readonly Lazy<string> deviceUniqueIdentifier;
    private readonly IUrlOpener urlOpener;

    /// <summary>Builds the facts from <paramref name="options"/> and creates the writable directories.</summary>
    /// <exception cref="IOException">A writable directory cannot be created; the message names it.</exception>
    public ApplicationInfo(ApplicationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Identifier = options.Identifier;
        Version = options.Version;
        ProductName = options.ProductName;
        Platform = options.Platform ?? RuntimePlatformExtensions.DetectDesktopPlayer();
        Culture = options.Culture ?? CultureInfo.CurrentUICulture;
        ReachabilityOverride = options.Reachability;
        urlOpener = options.UrlOpener ?? new NoUrlOpener();
        hardware = options.Hardware ?? new RuntimeHardwareFacts();
        deviceModel = new Lazy<string>(() => hardware.DeviceModel);
        systemMemory = new Lazy<int>(() => hardware.SystemMemoryMegabytes);

        DataPath = Normalize(options.DataPath ?? AppContext.BaseDirectory);
        StreamingAssetsPath = Normalize(options.StreamingAssetsPath ?? Path.Combine(DataPath, "StreamingAssets"));
        var dataRoot = options.DataRoot is null ? null : Normalize(options.DataRoot);
        PersistentDataPath = Normalize(options.PersistentDataPath
            ?? (dataRoot is null ? Path.Combine(DefaultPersistentRoot(), Identifier) : Path.Combine(dataRoot, "persistent")));
        TemporaryCachePath = Normalize(options.TemporaryCachePath
            ?? (dataRoot is null ? Path.Combine(DefaultCacheRoot(), Identifier) : Path.Combine(dataRoot, "cache")));
        CreateDirectory(PersistentDataPath, "persistent data");
        CreateDirectory(TemporaryCachePath, "temporary cache");

        deviceUniqueIdentifier = new Lazy<string>(() => DeviceIdentity.LoadOrCreate(PersistentDataPath));
    }

    /// <summary>The app's identifier (package name), for example "com.tarnvale.game".</summary>
    public string Identifier { get; }

    /// <summary>The app's version text, for example "1.2.3".</summary>
    public string Version { get; }

    /// <summary>The app's product name.</summary>
    public string ProductName { get; }

    /// <summary>The platform the app runs as.</summary>
    public RuntimePlatform Platform { get; }

    /// <summary>True in the development editors.</summary>
    public bool IsEditor => Platform.IsEditor();

    /// <summary>True on phones and tablets.</summary>
    public bool IsMobilePlatform => Platform.IsMobile();

    /// <summary>The writable directory that outlives the app's runs (settings, downloaded content, markers); no trailing separator.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The writable directory for data the system may clear (downloads, unpack folders); no trailing separator.</summary>
    public string TemporaryCachePath { get; }

    /// <summary>The app's install data directory; no trailing separator.</summary>
    public string DataPath { get; }

    /// <summary>The read-only content packaged with the app ("StreamingAssets"); no trailing separator.</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The size of a native pointer in bytes: 8 in a 64-bit process, 4 in a 32-bit one.</summary>
    public int PointerSize => IntPtr.Size;

    /// <summary>The culture the system language comes from.</summary>
    public CultureInfo Culture { get; }

    /// <summary>The system language as the engine names it (for example <see cref="Platform.SystemLanguage.English"/>).</summary>
    public SystemLanguage SystemLanguage => SystemLanguageMapping.FromCulture(Culture);

    /// <summary>The device's language code, for example "de-AT" or "zh-CN"; empty for the invariant culture.</summary>
    public string SystemLanguageCode => Culture.Name;

    /// <summary>The device model, for example "LENOVO 20XW"; "PC" when the system does not say.</summary>
    public string DeviceModel => deviceModel.Value;

    /// <summary>The device name the user gave it (the machine name).</summary>
    public string DeviceName => Environment.MachineName;

    /// <summary>A stable identifier of this device (per persistent data directory), 32 lower-case hex digits.</summary>
    public string DeviceUniqueIdentifier => deviceUniqueIdentifier.Value;

    /// <summary>The operating system as one line, for example "Ubuntu 24.04.1 LTS 64bit".</summary>
    public string OperatingSystem => hardware.OperatingSystem;

    /// <summary>Physical memory in megabytes.</summary>
    public int SystemMemorySize => systemMemory.Value;

    /// <summary>When set, <see cref="InternetReachability"/> answers this instead of asking the system (tests, offline runs).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>How the device reaches the internet now.</summary>
    public NetworkReachability InternetReachability => ReachabilityOverride ?? reachabilityDetector.Current;

    /// <summary>
    /// Opens a web address (a store page, a support link) outside the app. Only absolute http and https
    /// addresses are opened, since the address often comes from downloaded data; anything else is
    /// logged and ignored.
    /// </summary>
    /// <returns>True when the address was handed to the opener.</returns>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Logging.Log.Warning($"Not opening \"{url}\": only http and https addresses are opened.");
            return false;
        }

        urlOpener.Open(uri);
        return true;
    }

    private static string Normalize(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static string DefaultPersistentRoot()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? Path.Combine(Path.GetTempPath(), "persistent") : root;
    }

    private static string DefaultCacheRoot()
    {
        if (System.OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".cache");
        }
        else if (System.OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, "Library", "Caches");
        }

        return Path.GetTempPath();
    }

    private static void CreateDirectory(string path, string what)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot create the {what} directory {path}: {exception.Message}. Choose a writable place with --data-dir.", exception);
        }
    }
}
