using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;

using Tarnvale.Lua.Binding;
using Tarnvale.Lua.Interop;

namespace LuaFramework;

/// <summary>The path rules every part of the shell uses, and the small utilities scripts call.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static partial class Util
{
    private static ApplicationInfo App => EngineHost.Current.Application;

    /// <summary>
    /// Reads files packaged inside the app by name. The platform layer replaces it with its own
    /// reader (through the SDK bridge); by default it reads the packaged content folder.
    /// </summary>
    public static IPackagedFiles PackagedFiles { get; set; } = new PackagedContentFolder();

    /// <summary>The writable content directory: the persistent data directory followed by "/StreamingAssets/".</summary>
    public static string DataPath => App.PersistentDataPath.TrimEnd('/') + "/" + AppConst.AssetDir + "/";

    /// <summary>The platform's temporary cache directory.</summary>
    public static string TempPath => App.TemporaryCachePath;

    /// <summary>The read-only content packaged with the app, ending in "/".</summary>
    public static string AppContentPath() => App.Platform switch
    {
        RuntimePlatform.Android => "jar:file://" + App.DataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => App.DataPath + "/Raw/",
        _ => App.StreamingAssetsPath.TrimEnd('/') + "/",
    };

    /// <summary>The URL base of the content directory.</summary>
    public static string GetRelativePath() => App.IsMobilePlatform
        ? "file:///" + DataPath
        : "file://" + App.StreamingAssetsPath.TrimEnd('/') + "/";

    /// <summary>
    /// The CDN's platform segment: "ios" on Apple platforms, "android" on Android, Windows and Linux
    /// (desktop builds read the Android content), else "unknown".
    /// </summary>
    public static string GetPlatform() => App.Platform switch
    {
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "ios",
        RuntimePlatform.Android or RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor
            or RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "android",
        _ => "unknown",
    };

    /// <summary>The whole text of a file, from the app package when <paramref name="readFromStreamingAssets"/>.</summary>
    public static string GetFileText(string path, bool readFromStreamingAssets = false) =>
        readFromStreamingAssets ? PackagedFiles.GetFileText(path) : File.ReadAllText(path);

    /// <summary>Whether a packaged asset exists.</summary>
    public static bool IsFileExist(string path) => PackagedFiles.IsFileExist(path);

    /// <summary>
    /// The text of a content file: the data directory's copy when there is one, else the packaged
    /// one, so updated content always shadows the package.
    /// </summary>
    public static string ReadContentFile(string fileName) =>
        File.Exists(DataPath + fileName) ? File.ReadAllText(DataPath + fileName) : GetFileText(fileName, true);

    /// <summary>The host of a URL: without scheme, and cut at the first ":" or else the first "/".</summary>
    /// <exception cref="LuaScriptError"><paramref name="url"/> is nil: a script's mistake, reported as an argument error.</exception>
    public static string GetDomain(string url)
    {
        var rest = url ?? throw new LuaScriptError("bad argument #1 to 'GetDomain' (url: string expected, got nil)");
        if (rest.StartsWith("http://", StringComparison.Ordinal)) rest = rest["http://".Length..];
        else if (rest.StartsWith("https://", StringComparison.Ordinal)) rest = rest["https://".Length..];
        var colon = rest.IndexOf(':');
        if (colon >= 0) return rest[..colon];
        var slash = rest.IndexOf('/');
        return slash >= 0 ? rest[..slash] : rest;
    }

    public static bool NetAvailable => App.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => App.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool is64Bit() => App.PointerSize != 4;

    public static bool CheckEnvironment() => true;

    public static int CheckRuntimeFile() => 0;

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static float Float(object o) => Convert.ToSingle(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    /// <summary>The part after the last "_", or the whole text without one.</summary>
    public static string Uid(string uid)
    {
        var at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static SceneObject? Child(SceneObject go, string subnode) => go.FindChild(subnode);

    /// <summary>A sibling under the same parent, by path.</summary>
    public static SceneObject? Peer(SceneObject go, string subnode) => go.Parent?.FindChild(subnode);

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static void ClearChild(SceneObject go)
    {
        foreach (var child in go.Children.ToArray()) SceneObject.Destroy(child);
    }

    /// <summary>Writes to the engine log; a nil text is written as "nil", as Lua's own print does.</summary>
    public static void Log(string? text) => Tarnvale.Engine.Logging.Log.Info(Tarnvale.Engine.Logging.LogArea.Lua, text ?? "nil");

    public static void LogWarning(string? text) => Tarnvale.Engine.Logging.Log.Warning(Tarnvale.Engine.Logging.LogArea.Lua, text ?? "nil");

    public static void LogError(string? text) => Tarnvale.Engine.Logging.Log.Error(Tarnvale.Engine.Logging.LogArea.Lua, text ?? "nil");

    public static void QuitGame() => EngineHost.Current.Quit();
}
