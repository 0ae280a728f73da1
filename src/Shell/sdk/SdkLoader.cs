using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Storage;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// Owns the platform SDK object, wires the launch screen's login button, and receives the
/// activity's answers (one string each, on the main thread): the publisher login and logout, the
/// push token and the channel SDK callbacks.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public partial class SdkLoader : Behaviour
{
    /// <summary>The name of the scene object that carries the loader, where the activity sends its answers.</summary>
    public const string ObjectName = "SdkLoader";

    /// <summary>The launch screen's login button.</summary>
    public const string LoginButtonPath = "Launch/UI/LaunchCanvas/emploadingZel/sldLoading/btnLogin";

    /// <summary>The path of the publisher's download-URL service below its base URL.</summary>
    public const string DownloadUrlPath = "/update/download/url";

    /// <summary>The settings profile key of the download-URL service's base URL.</summary>
    public const string DownloadUrlSetting = "PublisherUrl";

    public const string ZelUidKey = "ZelUid";
    public const string XingeTokenKey = "xinge_token";
    public const string ZelSdkModule = "game.ui.sdk.ZelSdk";

    private static SdkBase? instance;

    /// <summary>The launch screen's login button; null until found.</summary>
    public UIButton? btnLogin;

    /// <summary>The publisher SDK's answer to a logout.</summary>
    public enum ZelSdkCallBackStatus
    {
        Fail = 0,
        Success = 1,
    }

    /// <summary>The platform SDK object; null until <see cref="initInstance"/> has run. Never creates it.</summary>
    public static SdkBase? Instance => instance;

    /// <summary>The channel adapter that receives forwarded login and logout callbacks; scripts assign it.</summary>
    public static SdkAndroidBase? CurrentSdk { get; set; }

    /// <summary>Raised once, when the platform object is created, so platform services that start with it (push) can.</summary>
    [LuaHide]
    public static event Action<SdkBase>? InstanceCreated;

    /// <summary>Creates the platform object once and starts the Adjust attribution service; later calls do nothing.</summary>
    public static void initInstance()
    {
        if (instance is not null) return;
        instance = new SdkAndroid();
        SdkAndroidBase.MainLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State;
        LuaManager.StateChanged += state => SdkAndroidBase.MainLua = state;
        AdjustController.Init();
        InstanceCreated?.Invoke(instance);
    }

    protected override void Awake() => initInstance();

    protected override void Start()
    {
        btnLogin = FindLoginButton();
        Log.Info(LogArea.Sdk, $"Get Login Button{Describe(btnLogin)}");
        btnLogin?.OnClick.AddListener(() =>
        {
            Log.Info(LogArea.Sdk, "Recall Sdk Login In");
            CallLoginInZelSdk();
        });
    }

    /// <summary>The publisher login succeeded: store the uid, then hand over to the scripts or ask for the upgrade's download URL.</summary>
    public void SDKLoginInCallBack(string json)
    {
        var uid = ReadLoginUid(json);
        Settings.SetString(ZelUidKey, uid);
        var launch = AppFacade.Instance.GetManager<ILaunchLoginState>(ManagerName.Game);
        var needUpgradePackage = launch?.needUpgradePackage ?? -1;
        if (needUpgradePackage == -1)
        {
            if (launch is { isServerVersionEqual: false })
            {
                launch.showServerNotEqualDialog();
                return;
            }

            CallZelSdk("loginInCallBack", Settings.GetString(ZelUidKey));
            return;
        }

        if (DownloadUrl() is not { } url)
        {
            Log.Error(LogArea.Sdk, $"an app upgrade is pending, but the setting \"{DownloadUrlSetting}\" names no http(s) base URL of the publisher's download-URL service; set it in the settings profile");
            return;
        }

        // Escaped so that a uid can never add fields to the form; the usual uid (letters, digits, "_-.") is sent as it is.
        var request = WebRequest.Post(url, "uid=" + Uri.EscapeDataString(uid), "application/x-www-form-urlencoded");
        request.Send().Completed += _ => OnRequestFinished(request);
    }

    /// <summary>The download-URL service answered: hand a usable URL to the scripts' forced update.</summary>
    [LuaHide]
    public void OnRequestFinished(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning(LogArea.Sdk, $"ZelSdk download-URL request failed: {request.Error}");
            return;
        }

        if (!DownloadUrlAnswer.TryParse(request.Text, out var answer, out var problem))
        {
            Log.Warning(LogArea.Sdk, $"ZelSdk download-URL answer is not usable: {problem}");
            return;
        }

        Log.Info(LogArea.Sdk, $"ZelSdk Get Force Update Msg:{answer.msg}");
        if (answer.code != 0 || string.IsNullOrEmpty(answer.url)) return;
        var needUpgradePackage = AppFacade.Instance.GetManager<ILaunchLoginState>(ManagerName.Game)?.needUpgradePackage ?? -1;
        CallZelSdk("checkForceUpdate", answer.url, answer.content, needUpgradePackage);
    }

    /// <summary>The publisher login failed or was cancelled: show the login button so the player can retry.</summary>
    public void SDKLoginInFail()
    {
        Log.Info(LogArea.Sdk, "Get Login Fail CallBack");
        // A button destroyed with its screen (a soft restart) is as good as none: find the new one.
        if (btnLogin is null || btnLogin.IsDestroyed)
        {
            btnLogin = FindLoginButton();
            Log.Info(LogArea.Sdk, $"Refind Login Button{Describe(btnLogin)}");
            btnLogin?.OnClick.AddListener(() =>
            {
                Log.Info(LogArea.Sdk, "Recall Sdk Login In 2");
                CallLoginInZelSdk();
            });
        }

        btnLogin?.SceneObject.SetActive(true);
    }

    /// <summary>The publisher logout finished; on success the uid is forgotten and the game restarts softly.</summary>
    public void SDKLoginOutCallBack(string result)
    {
        Log.Info(LogArea.Sdk, $"sdk log out result:{result}");
        var status = int.Parse(result, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (status != (int)ZelSdkCallBackStatus.Success) return;
        Settings.SetString(ZelUidKey, "");
        Log.Info(LogArea.Sdk, " Reload Game ...");
        EngineHost.Current.Scenes.LoadAsync("Scenes/reload", LoadSceneMode.Additive);
    }

    /// <summary>The push service registered this device.</summary>
    public void XingeTokenCallBack(string token)
    {
        LoginSecrets.Protect(token);
        Log.Warning(LogArea.Sdk, $"收到 token={token}");
        Settings.SetString(XingeTokenKey, token);
    }

    /// <summary>A channel SDK login succeeded; the payload is a credential and stays out of the log.</summary>
    public void LoginSucessCallBack(string data)
    {
        LoginSecrets.Protect(data);
        Log.Info(LogArea.Sdk, "SdkLoader LoginSucessCallBack from the channel SDK");
        RequireChannel(nameof(LoginSucessCallBack)).LoginSucessCallBack(data);
    }

    /// <summary>A channel SDK logout succeeded.</summary>
    public void LoginOutSucessCallBack(string data)
    {
        Log.Info(LogArea.Sdk, $"SdkLoader LoginOutSucessCallBack from the channel SDK: {data}");
        RequireChannel(nameof(LoginOutSucessCallBack)).LoginOutSucessCallBack(data);
    }

    private static Settings Settings => EngineHost.Current.Settings;

    private static SdkAndroidBase RequireChannel(string callback) =>
        CurrentSdk ?? throw new InvalidOperationException($"{callback}: no channel SDK is assigned to SdkLoader.CurrentSdk");

    private static UIButton? FindLoginButton() => SceneObject.Find(LoginButtonPath)?.GetComponent<UIButton>();

    private static string Describe(UIButton? button) => button is null ? "null" : button.SceneObject.Name + " (UIButton)";

    /// <summary>Asks the activity, fetched afresh, to show the publisher login again.</summary>
    private static void CallLoginInZelSdk()
    {
        var bridge = JavaBridge.Current;
        var activity = bridge.CurrentActivity;
        bridge.Call(ActivityMethods.LoginInZelSdk, activity);
    }

    /// <summary>The service's URL from the setting; null unless the setting is an http or https URL.</summary>
    private static string? DownloadUrl()
    {
        var baseUrl = AppConst.Profile.Settings.PublisherUrl.TrimEnd('/');
        return Uri.TryCreate(baseUrl, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttps || parsed.Scheme == Uri.UriSchemeHttp)
            ? baseUrl + DownloadUrlPath
            : null;
    }

    /// <summary>Reads "zelUid" and masks every credential member before anything can log it.</summary>
    private static string ReadLoginUid(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("SDKLoginInCallBack: the login answer is not a JSON object");
        foreach (var member in root.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String && LoginSecrets.CredentialMembers.Contains(member.Name)) LoginSecrets.Protect(member.Value.GetString());
        }

        return root.TryGetProperty("zelUid", out var uid) && uid.ValueKind == JsonValueKind.String
            ? uid.GetString()!
            : throw new FormatException("SDKLoginInCallBack: the login answer has no string \"zelUid\"");
    }

    private static void CallZelSdk(string function, params object?[] args)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State
            ?? throw new InvalidOperationException($"{ZelSdkModule}.{function}: the Lua state is not running");
        using var module = lua.RequireTable(ZelSdkModule) ?? throw new InvalidOperationException($"the module {ZelSdkModule} is not a table");
        using var callback = module.GetFunction(function) ?? throw new InvalidOperationException($"{ZelSdkModule} has no function {function}");
        callback.Call(args);
    }
}
