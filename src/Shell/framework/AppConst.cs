using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;

using Tarnvale.Engine.Hosting;
using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// Build constants, and a few process-wide values the launch and the scripts set at run time.
/// The URLs and service identifiers come from the settings profile (<see cref="Configure"/>).
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string AppName = "TARNVALE";
    public const string LuaTempDir = "Lua/";
    public const string LuaTempDir64 = "Lua64/";
    public const string AppPrefix = AppName + "_";

    /// <summary>The asset bundle file extension: a dot and seven lower-case letters.</summary>
    public const string ExtName = ".tbundle";

    public const string AssetDir = "StreamingAssets";

    /// <summary>Primary CDN base URL; the launch's first update URL.</summary>
    public static string WebUrl { get; private set; } = "";

    /// <summary>Backup CDN base URL, used after repeated failures.</summary>
    public static string WebUrl_Backup { get; private set; } = "";

    public static string updateCheckUrl { get; private set; } = "";

    public static string uLogTestUrl { get; private set; } = "";

    /// <summary>The event log service endpoint.</summary>
    public static string uLogUrl { get; private set; } = "";

    public static string LogUploadUrl { get; private set; } = "";

    public static string UserId = "";
    public static int SocketPort;
    public static string SocketAddress = "";
    public static string channel = "gp";

    /// <summary>The app's version text; set by the launch.</summary>
    public static string? version;

    /// <summary>The app's version up to its last "." followed by ".x"; set by the launch.</summary>
    public static string? hotUpdateBigVersion;

    public static bool IsShowDownload = true;
    public static string unzipOverFile = "unziped.txt";
    public static string HELPSHIFT_DomainName = "";
    public static string HELPSHIFT_ApiKey = "";
    public static string HELPSHIFT_AppId = "";

    /// <summary>The app's data directory followed by "/LuaFramework"; only a development check uses it.</summary>
    public static string FrameworkRoot => EngineHost.Current.Application.DataPath + "/LuaFramework";

    /// <summary>The settings profile the app runs with; services read their own keys from it.</summary>
    [LuaHide]
    public static ShellProfile Profile { get; private set; } = new("empty", new ProfileSettings());

    /// <summary>Takes the URLs and service identifiers from the settings profile.</summary>
    public static void Configure(ShellProfile profile)
    {
        Profile = profile;
        var settings = profile.Settings;
        WebUrl = settings.WebUrl;
        WebUrl_Backup = settings.WebUrl_Backup;
        updateCheckUrl = settings.UpdateCheckUrl;
        uLogTestUrl = settings.LogTestUrl;
        uLogUrl = settings.LogUrl;
        LogUploadUrl = settings.LogUploadUrl;
        HELPSHIFT_DomainName = settings.HELPSHIFT_DomainName;
        HELPSHIFT_ApiKey = settings.HELPSHIFT_ApiKey;
        HELPSHIFT_AppId = settings.HELPSHIFT_AppId;
    }
}
