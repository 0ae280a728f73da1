/*
 * Serves the shell's platform requests by looking up the current bridge for each one and calling
 * the Android activity with typed results. Two steps depend on earlier calls: InitHelpShift has to
 * install the support service before CustomService can open it, and SyncRoleData has to fill the
 * role fields before LoginOrCreateRole sends them as JSON. Login and logout only start the
 * operation here; their answers arrive later as callbacks on SdkLoader. Operations tied to the
 * publisher check the SDK type first and throw for a type they do not support.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// The platform object on every device: most operations are one call of the current activity by
/// method name; the role, the status bar, the bottom height and the support screen are answered here.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class SdkAndroid : SdkBase
{
    /// <summary>The Android settings class whose "getString" answers the device id.</summary>
    public const string SettingsSecureClass = "android.provider.Settings$Secure";

    /// <summary>The Android package manager class whose "getPackageInfo" describes the installed package.</summary>
    public const string PackageManagerClass = "android.content.pm.PackageManager";

    /// <summary>
    /// The role starts as zeros and an empty name, and RoleJson reports those defaults until
    /// SyncRoleData or a direct write replaces them.
    /// </summary>
    public int roleId;
    public int serverId;
    public string roleName = "";
    public int roleLevel;
    public int roleVipLevel;

    /// <summary>
    /// Read afresh on each use, so a replaced JavaBridge.Current takes effect at once. Methods that
    /// also pass the activity keep the bridge in a local, so both come from the same bridge.
    /// </summary>
    private static IJavaBridge Bridge => JavaBridge.Current;

    public override void CustomService(string sid, string uid, string lv, string vipLevel)
    {
        if (_support is null)
        {
            Log.Warning(LogArea.Sdk, "CustomService: the support service is not installed (InitHelpShift has not found one)");
            return;
        }

        // The metadata goes in before the screen opens, so the support session starts with this
        // player's details.
        _support.UpdateMetadata(HelpShiftHelper.getUserInfoDic(sid, uid, lv, vipLevel));
        _support.ShowFAQs();
    }

    public override int getNotchHeight()
    {
        Log.Info(LogArea.Sdk, "SdkAndroid getNotchHeight");
        return Bridge.Call<int>(ActivityMethods.getNotchHeight);
    }

    public override int getBottomExtraHeight() => 0;

    public override void ShowStatusBar(bool isShow)
    {
    }

    public override string getSystemLanguage() => Bridge.Call<string>(ActivityMethods.getSystemLanguage);

    public override string getUniqueId()
    {
        var bridge = Bridge;
        // The settings lookup needs the activity's content resolver, so that object is fetched
        // first and handed back as an argument of the static call.
        var resolver = bridge.Call<object>("getContentResolver");
        return bridge.CallStatic<string>(SettingsSecureClass, "getString", resolver, "android_id");
    }

    public override string getMacAddress() => Bridge.Call<string>(ActivityMethods.getDeviceMacAddress);

    public override void copyString(string content)
    {
        var bridge = Bridge;
        bridge.Call(ActivityMethods.copyTextToClipboard, bridge.CurrentActivity, content);
    }

    public override string getClipboardContent()
    {
        var bridge = Bridge;
        return bridge.Call<string>(ActivityMethods.getClipboardContent, bridge.CurrentActivity);
    }

    public override void detectNotchScreen()
    {
        Log.Info(LogArea.Sdk, "SdkAndroid detectNotchScreen");
        var bridge = Bridge;
        bridge.Call(ActivityMethods.detectNotchScreen, bridge.CurrentActivity);
    }

    public override void enterAppDetailSetting() => Bridge.Call(ActivityMethods.enterAppDetailSetting);

    /// <summary>The "versionCode" field of the package info the package manager gives for this package.</summary>
    public override int getVersionCode()
    {
        var bridge = Bridge;
        var packageManager = bridge.Call<object>("getPackageManager");
        var packageName = bridge.Call<string>("getPackageName");
        var info = bridge.CallStatic<IReadOnlyDictionary<string, object?>>(PackageManagerClass, "getPackageInfo", packageManager, packageName, 0);
        // Only a boxed int passes: a missing field, a null or a long throws instead of yielding a
        // made-up version.
        return info.TryGetValue("versionCode", out var code) && code is int value
            ? value
            : throw new JavaBridgeException("getPackageInfo answered no integer field 'versionCode'");
    }

    public override void UpdateCall() => throw new NotImplementedException("UpdateCall is not supported on Android");

    public override void Login(int type, Action<string>? action)
    {
        RequirePublisher(type, nameof(Login));
        var bridge = Bridge;
        bridge.Call(ActivityMethods.LoginInZelSdk, bridge.CurrentActivity);
    }

    public override bool IsSupportSignInWithApple() => false;

    public override void LoginOut(int type, Action<string>? action)
    {
        // The result reaches SdkLoader.SDKLoginOutCallBack, which clears the stored uid and
        // reloads the game only on success.
        RequirePublisher(type, nameof(LoginOut));
        var bridge = Bridge;
        bridge.Call(ActivityMethods.LoginOutZelSdk, bridge.CurrentActivity);
    }

    public override void LoginOrCreateRole(int type, int operate, Action<string>? action)
    {
        RequirePublisher(type, nameof(LoginOrCreateRole));
        // 2 selects the login report and 1 the creation report. Any other value, such as 3, gives
        // null and returns silently, whereas a wrong SDK type throws.
        var method = operate switch
        {
            (int)OperateType.Login => ActivityMethods.ZelSdkLoginRole,
            (int)OperateType.Create => ActivityMethods.ZelSdkCreateRole,
            _ => null,
        };
        if (method is null) return;
        var bridge = Bridge;
        bridge.Call(method, bridge.CurrentActivity, RoleJson());
    }

    /// <summary>
    /// Takes the role from "id,server,name,level,vip". Items are assigned in order, so a short or
    /// malformed text keeps what it did assign and fails on the first bad item.
    /// </summary>
    public override void SyncRoleData(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            // The previously stored role stays in place, so a later report still sends it.
            Log.Error(LogArea.Sdk, "Sync Role Data param is nil");
            return;
        }

        // "7,12,Ann,30,2" gives role 7 on server 12, named Ann, level 30, vip 2. Commas always
        // separate, so the name must contain none; items after the fifth are ignored.
        var items = json.Split(',');
        roleId = ParseItem(items, 0, "roleId");
        serverId = ParseItem(items, 1, "serverId");
        roleName = Item(items, 2, "roleName");
        roleLevel = ParseItem(items, 3, "roleLevel");
        roleVipLevel = ParseItem(items, 4, "roleVipLevel");
    }

    public override string GetFileText(string fileName)
    {
        var bridge = Bridge;
        return bridge.Call<string>(ActivityMethods.GetFileTextFromObbFile, bridge.CurrentActivity, fileName);
    }

    public override bool IsFileExist(string fileName) => Bridge.Call<bool>(ActivityMethods.IsFileExist, fileName);

    /// <summary>
    /// The source is the expansion archive: the activity method called is the OBB copy, and it gets
    /// the target directory before the file name.
    /// </summary>
    public override void copyFileFromStreamingAsset(string persistentDataPath, string fileName) =>
        Bridge.Call(ActivityMethods.copyFileFromObbFile, persistentDataPath, fileName);

    public override bool isNotificationEnabled()
    {
        var bridge = Bridge;
        return bridge.Call<bool>(ActivityMethods.isNotificationEnabled, bridge.CurrentActivity);
    }

    public override void gotoNotificationSetting() => Bridge.Call(ActivityMethods.gotoNotificationSetting);

    /// <summary>The role as the publisher wants it: five string members, the numbers written in decimal.</summary>
    public string RoleJson()
    {
        using var buffer = new MemoryStream();
        // The inner using must end before the buffer is read: disposing the writer flushes its
        // pending JSON into the stream, and without that the text would be missing or cut short.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("roleId", roleId.ToString(CultureInfo.InvariantCulture));
            writer.WriteString("serverId", serverId.ToString(CultureInfo.InvariantCulture));
            writer.WriteString("roleName", roleName);
            writer.WriteString("roleLevel", roleLevel.ToString(CultureInfo.InvariantCulture));
            writer.WriteString("roleVipLevel", roleVipLevel.ToString(CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void RequirePublisher(int type, string operation)
    {
        // Callers run this before touching the bridge, so a rejected type sends nothing to the
        // activity.
        if (type != (int)SdkType.ZelSdk) throw new NotImplementedException($"{operation} supports only SdkType.ZelSdk (3), not {type}");
    }

    /// <summary>
    /// The message counts from one: for "7,12", index 2 is reported as roleName, item 3 of 5.
    /// </summary>
    private static string Item(string[] items, int index, string name) =>
        index < items.Length ? items[index] : throw new FormatException($"SyncRoleData: the role text has no {name} (item {index + 1} of 5)");

    private static int ParseItem(string[] items, int index, string name)
    {
        var text = Item(items, index, name);
        // Only digits with an optional leading sign pass, so "-5" is accepted, while an empty
        // item, " 5", "5.0" and 2147483648, one above the int range, all throw.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"SyncRoleData: {name} '{text}' is not a decimal integer");
    }
}
