using System.Diagnostics.CodeAnalysis;
using LuaFramework;
using Tarnvale.Engine.Logging;

namespace Varavur;

/// <summary>Installs the customer-support service and builds the player metadata it shows.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class HelpShiftHelper
{
    /// <summary>The scene object that receives the support service's messages.</summary>
    public const string MessageReceiver = "background_image";

    /// <summary>Installs the support service with the key, domain and app id of the settings; null when there is none.</summary>
    public static ISupportService? InitHelpShift()
    {
        var support = PlatformServices.Support;
        if (support is null) return null;
        support.Install(AppConst.HELPSHIFT_ApiKey, AppConst.HELPSHIFT_DomainName, AppConst.HELPSHIFT_AppId, getInstallConfig());
        return support;
    }

    public static IReadOnlyDictionary<string, object> getInstallConfig() => new Dictionary<string, object>
    {
        ["messageReceiver"] = MessageReceiver,
        ["enableInAppNotification"] = "yes",
        ["enableDefaultFallbackLanguage"] = "yes",
        ["disableEntryExitAnimations"] = "no",
        ["enableInboxPolling"] = "no",
        ["enableLogging"] = "yes",
        ["enableAutomaticThemeSwitching"] = "yes",
        ["disableErrorReporting"] = "no",
        ["screenOrientation"] = -1,
        ["supportedFileFormats"] = new[] { "token" },
    };

    public static IReadOnlyDictionary<string, object> getUserInfoDic(string sid, string uid, string lv, string vipLevel) => new Dictionary<string, object>
    {
        ["sid"] = sid,
        ["uid"] = uid,
        ["lv"] = lv,
        ["vipLevel"] = vipLevel,
    };

    internal static void OnUnreadMessagesCount(int count) => Log.Info("HelpShift unread messages: " + count);

    internal static void OnSessionChanged(string state) => Log.Info("HelpShift session " + state);
}
