using System.Text.Json.Serialization;

namespace LuaFramework;

/// <summary>
/// Every key a settings profile may set, with its type and default. A profile file is read into this
/// record once, when it is loaded (<see cref="ShellProfile.Parse"/>); the shell and its desktop services
/// take their values from here, never by key name.
/// </summary>
public sealed record ProfileSettings
{
    /// <summary>
    /// The lowest level the log writes, overall and per area ("log", "debug", "warning,net=verbose"); empty
    /// keeps the default. The <c>--log-level</c> option overrides it.
    /// </summary>
    public string LogLevel { get; init; } = "";

    /// <summary>Start the embedded dev server (CDN and gateway on 127.0.0.1) beside the app.</summary>
    public bool DevServer { get; init; }

    /// <summary>The embedded dev server's CDN port.</summary>
    public int CdnPort { get; init; } = 18080;

    /// <summary>The embedded dev server's gateway port.</summary>
    public int GatewayPort { get; init; } = 18081;

    /// <summary>The CDN base URL of the version files and patch archives (<c>AppConst.WebUrl</c>).</summary>
    public string WebUrl { get; init; } = "";

    /// <summary>The CDN base URL tried when <see cref="WebUrl"/> fails (<c>AppConst.WebUrl_Backup</c>).</summary>
    public string WebUrl_Backup { get; init; } = "";

    /// <summary>The base URL of the app version check (<c>AppConst.updateCheckUrl</c>).</summary>
    [JsonPropertyName("updateCheckUrl")]
    public string UpdateCheckUrl { get; init; } = "";

    /// <summary>The game gateway's host, until the scripts set their own.</summary>
    public string SocketAddress { get; init; } = "";

    /// <summary>The game gateway's port, until the scripts set their own.</summary>
    public int SocketPort { get; init; }

    /// <summary>Treat the network as reachable even without a default route (runs against 127.0.0.1).</summary>
    public bool ForceReachable { get; init; }

    /// <summary>The app's store page, opened when the packaged content is found broken.</summary>
    public string StoreUrl { get; init; } = "";

    /// <summary>The publisher's moderation service; content checks post to its "/game/&lt;kind&gt;/response" paths.</summary>
    public string ContentCheckUrl { get; init; } = "";

    /// <summary>The public key (SubjectPublicKeyInfo, base64) that patch archive signatures are checked with.</summary>
    public string ContentSigningPublicKey { get; init; } = "";

    /// <summary>The event log service's address (<c>AppConst.uLogUrl</c>).</summary>
    [JsonPropertyName("uLogUrl")]
    public string LogUrl { get; init; } = "";

    /// <summary>The event log service's test address (<c>AppConst.uLogTestUrl</c>).</summary>
    [JsonPropertyName("uLogTestUrl")]
    public string LogTestUrl { get; init; } = "";

    /// <summary>The event upload address (<c>AppConst.LogUploadUrl</c>).</summary>
    public string LogUploadUrl { get; init; } = "";

    /// <summary>The event log service's signing string; list it under "secrets".</summary>
    [JsonPropertyName("uLogSignKey")]
    public string LogSignKey { get; init; } = "";

    /// <summary>The app's bundle identifier in event records; empty takes the engine's.</summary>
    public string BundleId { get; init; } = "";

    /// <summary>The attribution service's developer key.</summary>
    public string AppsFlyerDevKey { get; init; } = "";

    /// <summary>The attribution service's app id.</summary>
    public string AppsFlyerAppId { get; init; } = "";

    /// <summary>The second attribution service's app token.</summary>
    public string AdjustAppToken { get; init; } = "";

    /// <summary>The second attribution service's revenue event token.</summary>
    public string AdjustRevenueEventToken { get; init; } = "";

    /// <summary>The crash-reporting service's app id.</summary>
    public string BuglyAppId { get; init; } = "";

    /// <summary>Where the desktop attribution services post their events.</summary>
    public string AttributionCollectorUrl { get; init; } = "";

    /// <summary>Where the desktop crash reporter posts its reports.</summary>
    public string CrashCollectorUrl { get; init; } = "";

    /// <summary>How the latency indicator pings: "auto" (ICMP where permitted, else TCP), "icmp" or "tcp".</summary>
    public string PingMode { get; init; } = "auto";

    /// <summary>The publisher's download-URL service ("/update/download/url").</summary>
    public string PublisherUrl { get; init; } = "";

    /// <summary>Answer the publisher login at once with <see cref="SdkAutoLoginUid"/> (automated runs).</summary>
    public bool SdkAutoLogin { get; init; }

    /// <summary>The uid the automatic publisher login answers with.</summary>
    public string SdkAutoLoginUid { get; init; } = "";

    /// <summary>The player name of the desktop social services; empty takes the system user's.</summary>
    public string SocialUserName { get; init; } = "";

    /// <summary>A notch height in pixels the desktop reports, to try layouts with.</summary>
    public int NotchHeight { get; init; }

    /// <summary>Whether the desktop reports notifications as enabled.</summary>
    public bool NotificationsEnabled { get; init; } = true;

    /// <summary>The app's version code as the desktop reports it.</summary>
    public int VersionCode { get; init; } = 1;

    /// <summary>The support service's domain (<c>AppConst.HELPSHIFT_DomainName</c>).</summary>
    public string HELPSHIFT_DomainName { get; init; } = "";

    /// <summary>The support service's key (<c>AppConst.HELPSHIFT_ApiKey</c>); list it under "secrets".</summary>
    public string HELPSHIFT_ApiKey { get; init; } = "";

    /// <summary>The support service's application id (<c>AppConst.HELPSHIFT_AppId</c>).</summary>
    public string HELPSHIFT_AppId { get; init; } = "";

    /// <summary>Whether the desktop permission plugin starts with storage access granted.</summary>
    public bool PermissionGranted { get; init; } = true;

    /// <summary>How the desktop permission plugin answers a request: "grant", "refuse" or "refuseForGood".</summary>
    public string PermissionAnswer { get; init; } = "grant";

    /// <summary>The channel build a desktop run plays: "" (the default build), "huawei" or "alipay".</summary>
    public string Channel { get; init; } = "";

    /// <summary>Where the update and boot guard report goes (an http(s) URL); empty sends none.</summary>
    public string UpdateReportUrl { get; init; } = "";

    /// <summary>The most bytes one update step's archive may inflate to; not positive takes the default, with a warning.</summary>
    public long UpdateMaxUnpackedBytes { get; init; } = ContentSafetySettings.DefaultMaxUnpackedBytes;

    /// <summary>The largest inflated-to-compressed ratio of one large archive entry; not positive takes the default, with a warning.</summary>
    public int UpdateMaxEntryRatio { get; init; } = ContentSafetySettings.DefaultMaxEntryRatio;

    /// <summary>Seconds without an uncaught script error after the launch that make a boot healthy; not positive takes the default, with a warning.</summary>
    public double BootGuardHealthySeconds { get; init; } = ContentSafetySettings.DefaultHealthySeconds;

    /// <summary>The test-automation agent's port on 127.0.0.1 (0: any free port); left out, the agent stays off.</summary>
    public int? AutomationPort { get; init; }

    /// <summary>The Lua debugger's port on 127.0.0.1 in a development run (editors attach over the Debug Adapter Protocol); left out, it stays off.</summary>
    public int? LuaDebuggerPort { get; init; }

    /// <summary>A word that, in the developer-mode text, also starts the profiler overlay; empty starts none.</summary>
    public string ProfilerKeyword { get; init; } = "";

    /// <summary>The desktop on-screen keyboard's height in window pixels; below 0 takes the default, with a warning.</summary>
    public int KeyboardHeight { get; init; } = 420;

    /// <summary>The desktop system bar's height in window pixels; below 0 takes the default, with a warning.</summary>
    public int KeyboardBarHeight { get; init; } = 48;

    /// <summary>Whether the desktop app runs full screen, so the system bar lies over it too.</summary>
    public bool KeyboardFullScreen { get; init; }

    /// <summary>The keys whose values never appear in the log.</summary>
    [JsonPropertyName("secrets")]
    public IReadOnlyList<string> Secrets { get; init; } = [];
}
