using System.Diagnostics.CodeAnalysis;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// Everything the launch and the scripts ask of the platform: device facts, clipboard, notch and
/// status bar, notifications, files in the expansion archive, the support screen, the publisher
/// login and game-role reports. <see cref="SdkLoader.Instance"/> holds the one implementation.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public abstract class SdkBase
{
    /// <summary>The support service, installed by <see cref="InitHelpShift"/>; null before.</summary>
    [LuaHide]
    protected ISupportService? _support;

    /// <summary>Opens the support FAQ screen with the player's metadata.</summary>
    public abstract void CustomService(string sid, string uid, string lv, string vipLevel);

    /// <summary>Height of the display cut-out in pixels.</summary>
    public abstract int getNotchHeight();

    /// <summary>Extra safe-area height at the bottom in pixels.</summary>
    public abstract int getBottomExtraHeight();

    public abstract void ShowStatusBar(bool isShow);

    /// <summary>The device language code.</summary>
    public abstract string getSystemLanguage();

    /// <summary>A stable device identifier.</summary>
    public abstract string getUniqueId();

    public abstract string getMacAddress();

    public abstract void copyString(string content);

    public abstract string getClipboardContent();

    /// <summary>Asks the platform to detect a display cut-out.</summary>
    public abstract void detectNotchScreen();

    /// <summary>Opens the app's page in the system settings.</summary>
    public abstract void enterAppDetailSetting();

    /// <summary>The installed package's version code.</summary>
    public abstract int getVersionCode();

    /// <summary>Reserved.</summary>
    public abstract void UpdateCall();

    /// <summary>Starts an SDK login of the given <see cref="SdkType"/>; the answer comes back through <see cref="SdkLoader"/>.</summary>
    public abstract void Login(int type, Action<string>? action);

    public abstract bool IsSupportSignInWithApple();

    /// <summary>Starts an SDK logout; the answer comes back through <see cref="SdkLoader"/>.</summary>
    public abstract void LoginOut(int type, Action<string>? action);

    /// <summary>Reports that a game role was created or logged in (<see cref="OperateType"/>).</summary>
    public abstract void LoginOrCreateRole(int type, int operate, Action<string>? action);

    /// <summary>Stores the current role ("id,server,name,level,vip") for later role reports.</summary>
    public abstract void SyncRoleData(string json);

    /// <summary>Reads a text file from the expansion archive.</summary>
    public abstract string GetFileText(string fileName);

    public abstract bool IsFileExist(string fileName);

    /// <summary>Copies a file from the expansion archive into the writable data directory.</summary>
    public abstract void copyFileFromStreamingAsset(string persistentDataPath, string fileName);

    public abstract bool isNotificationEnabled();

    public abstract void gotoNotificationSetting();

    /// <summary>
    /// Installs the support service once and, when there is one, listens to its events and asks for
    /// the unread-message count from the server. Later calls do nothing.
    /// </summary>
    public void InitHelpShift()
    {
        if (_support is not null) return;
        _support = HelpShiftHelper.InitHelpShift();
        if (_support is null) return;
        _support.UnreadMessagesCountReceived += HelpShiftHelper.OnUnreadMessagesCount;
        _support.SessionChanged += HelpShiftHelper.OnSessionChanged;
        _support.RequestUnreadMessagesCount(true);
    }
}
