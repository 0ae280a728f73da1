/*
 * Holds the strings that select Java methods at run time, passed as the method argument of
 * IJavaBridge. The compiler can't check them against the Java side, so a misspelt value builds and
 * fails only when called, with a JavaBridgeException. Change a value only together with the Java
 * method it names.
 */
using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>The activity methods the shell calls, by their names on the Java side.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class ActivityMethods
{
    /// <summary>The app's own Java class, for the static device queries.</summary>
    public const string UniWebActivity = "com.Varavur.uniweb.UniWebActivity";

    public const string checkObbFile = "checkObbFile";
    public const string unzipFromObbFile = "unzipFromObbFile";
    public const string getZipedFileNum = "getZipedFileNum";
    public const string unzipFileToPath = "unzipFileToPath";
    public const string showNewVersionDialog = "showNewVersionDialog";
    public const string showPersimissionIntroduceDialog = "showPersimissionIntroduceDialog";
    public const string showObbCheckErrorDialog = "showObbCheckErrorDialog";

    /// <summary>
    /// Returns no account data to the caller: the outcome comes later as SDKLoginInCallBack or
    /// SDKLoginInFail, sent to the scene object carrying SdkLoader.
    /// </summary>
    public const string LoginInZelSdk = "LoginInZelSdk";
    public const string LoginOutZelSdk = "LoginOutZelSdk";
    public const string ZelSdkCreateRole = "ZelSdkCreateRole";
    public const string ZelSdkLoginRole = "ZelSdkLoginRole";

    /// <summary>
    /// Tools.GetSystemLanguage does not go through this name; it reads the engine's own language
    /// value.
    /// </summary>
    public const string getSystemLanguage = "getSystemLanguage";
    public const string detectNotchScreen = "detectNotchScreen";
    public const string getNotchHeight = "getNotchHeight";
    public const string enterAppDetailSetting = "enterAppDetailSetting";
    public const string copyTextToClipboard = "copyTextToClipboard";
    public const string getClipboardContent = "getClipboardContent";
    public const string getDeviceMacAddress = "getDeviceMacAddress";
    public const string GetFileTextFromObbFile = "GetFileTextFromObbFile";
    public const string IsFileExist = "IsFileExist";
    public const string copyFileFromObbFile = "copyFileFromObbFile";
    public const string isNotificationEnabled = "isNotificationEnabled";
    public const string gotoNotificationSetting = "gotoNotificationSetting";

    /// <summary>
    /// SdkHw_Qelmo starts its login with this and receives the JSON answer in LoginSucessCallBack.
    /// </summary>
    public const string SignIn = "SignIn";
    public const string SignOut = "SignOut";

    /// <summary>
    /// Tools.CallApp calls this and the names below it as static, argument-free methods of
    /// UniWebActivity returning a string, and gives "" without calling Java in the editor or on an
    /// iPhone.
    /// </summary>
    public const string getCountryZipCode = "getCountryZipCode";
    public const string getLocalMacAddressFromIp = "getLocalMacAddressFromIp";
    public const string getImei = "getImei";
    public const string getImsi = "getImsi";
    public const string getOsVersion = "getOsVersion";
    public const string getModel = "getModel";
    public const string getScreen = "getScreen";
}
