/*
 * Answers the game's calls on its Android activity with facts of the desktop machine and values of
 * the settings profile. RegisterWith hands the activity one handler per method name, and the
 * static methods are filed under their class name as well. The handlers run when the game calls
 * them, so the clipboard, screen size and network address are read afresh each time, while the
 * options stay as they were at construction. Two queries take a marker object that an earlier call
 * must have handed out: the content resolver for the device id and the package manager for the
 * version.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.UI;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk.Device;

/// <summary>
/// The activity's device methods on the desktop: the language and identifiers of this machine, the
/// real clipboard through the engine's UI, the notch height and notification switch of the settings,
/// and the app class's device queries.
/// </summary>
public sealed class DesktopDeviceMethods
{
    private readonly EngineHost engine;
    private readonly DeviceOptions options;

    public DesktopDeviceMethods(EngineHost engine, DeviceOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    /// <summary>How often the notch detection and the settings pages were asked for.</summary>
    public int NotchDetections { get; private set; }

    /// <summary>
    /// Rises for both pages, app details and notifications, though none opens.
    /// </summary>
    public int SettingsPagesOpened { get; private set; }

    /// <summary>
    /// Handlers that only act return null, as there is no value for the caller.
    /// </summary>
    public void RegisterWith(DesktopActivity activity)
    {
        var app = engine.Application;
        activity.Register(ActivityMethods.getSystemLanguage, _ => SystemLanguage(app.SystemLanguageCode));
        activity.Register(ActivityMethods.detectNotchScreen, _ =>
        {
            NotchDetections++;
            Log.Info($"desktop notch detection: {options.NotchHeight} px (setting \"{DeviceOptions.NotchHeightKey}\")");
            return null;
        });
        // Comes straight from the options, so the answer is the same whether or not
        // detectNotchScreen was called first.
        activity.Register(ActivityMethods.getNotchHeight, _ => options.NotchHeight);
        activity.Register(ActivityMethods.enterAppDetailSetting, _ => OpenSettingsPage("app details"));
        activity.Register(ActivityMethods.gotoNotificationSetting, _ => OpenSettingsPage("notifications"));
        activity.Register(ActivityMethods.isNotificationEnabled, _ => options.NotificationsEnabled);
        activity.Register(ActivityMethods.copyTextToClipboard, args =>
        {
            // The text is the second argument, at index 1; the one before it is not read.
            UISystem.For(engine).Clipboard = DesktopActivity.Text(args, 1, ActivityMethods.copyTextToClipboard);
            return null;
        });
        activity.Register(ActivityMethods.getClipboardContent, _ => UISystem.For(engine).Clipboard);
        activity.Register(ActivityMethods.getDeviceMacAddress, _ => MacAddress());
        activity.Register("getContentResolver", _ => ContentResolver.Instance);
        // The id is the one that the push token and the local profiles are derived from, so all of
        // them agree on the device. Other arguments throw instead of returning a made-up setting.
        activity.RegisterStatic(SdkAndroid.SettingsSecureClass, "getString", args =>
            args.Length == 2 && args[0] is ContentResolver && args[1] is "android_id"
                ? app.DeviceUniqueIdentifier
                : throw new JavaBridgeException("Settings$Secure.getString needs the content resolver and \"android_id\""));
        activity.Register("getPackageManager", _ => PackageManager.Instance);
        activity.Register("getPackageName", _ => app.Identifier);
        // Only the app's own package is known, under the name getPackageName returns. The third
        // argument must be present but its value is not looked at. The answer is a dictionary
        // keyed by the field names versionCode and versionName.
        activity.RegisterStatic(SdkAndroid.PackageManagerClass, "getPackageInfo", args =>
            args.Length == 3 && args[0] is PackageManager && args[1] is string name && name == app.Identifier
                ? new Dictionary<string, object?> { ["versionCode"] = options.VersionCode, ["versionName"] = app.Version }
                : throw new JavaBridgeException($"getPackageInfo: no package '{(args.Length > 1 ? args[1] : "")}' is installed"));

        // Gives the region's two letters, such as "AT" for Austria, and no number.
        activity.RegisterStatic(ActivityMethods.UniWebActivity, ActivityMethods.getCountryZipCode, _ => RegionInfo.CurrentRegion.TwoLetterISORegionName);
        activity.RegisterStatic(ActivityMethods.UniWebActivity, ActivityMethods.getLocalMacAddressFromIp, _ => MacAddress());
        activity.RegisterStatic(ActivityMethods.UniWebActivity, ActivityMethods.getImei, _ => "");
        activity.RegisterStatic(ActivityMethods.UniWebActivity, ActivityMethods.getImsi, _ => "");
        activity.RegisterStatic(ActivityMethods.UniWebActivity, ActivityMethods.getOsVersion, _ => app.OperatingSystem);
        activity.RegisterStatic(ActivityMethods.UniWebActivity, ActivityMethods.getModel, _ => app.DeviceModel);
        activity.RegisterStatic(ActivityMethods.UniWebActivity, ActivityMethods.getScreen, _ =>
        {
            // The casts drop fractions, so 1280.7 by 720 gives "1280x720".
            var size = UISystem.For(engine).ScreenSize();
            return string.Create(CultureInfo.InvariantCulture, $"{(int)size.X}x{(int)size.Y}");
        });
    }

    /// <summary>The system's culture name ("de-AT"); a machine without one (the invariant culture) answers as a device set to English would.</summary>
    public static string SystemLanguage(string cultureName) => cultureName.Length > 0 ? cultureName : "en-US";

    /// <summary>The hardware address of the first working interface with one, as "AA:BB:CC:DD:EE:FF"; empty when there is none.</summary>
    public static string MacAddress()
    {
        // Interfaces without a six-byte address are passed over, as tunnels often have none. The
        // first match in the system's order wins, so the answer can change when an adapter goes up
        // or down.
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.NetworkInterfaceType != NetworkInterfaceType.Loopback && n.OperationalStatus == OperationalStatus.Up)
            .Select(n => n.GetPhysicalAddress().GetAddressBytes())
            .FirstOrDefault(bytes => bytes.Length == 6);
        // X2 keeps the leading zero: byte 10 becomes "0A", not "A".
        return address is null ? "" : string.Join(":", address.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
    }

    private object? OpenSettingsPage(string page)
    {
        SettingsPagesOpened++;
        Log.Info($"the desktop has no system settings page for {page}; change the settings profile instead");
        return null;
    }

    /// <summary>Stands for the activity's content resolver.</summary>
    private sealed class ContentResolver
    {
        /// <summary>
        /// The class is private, so getString's type check passes only for the object
        /// getContentResolver returned.
        /// </summary>
        public static readonly ContentResolver Instance = new();
    }

    /// <summary>Stands for the activity's package manager.</summary>
    private sealed class PackageManager
    {
        /// <summary>
        /// Plays the same part for getPackageInfo, which accepts only what getPackageManager
        /// returned.
        /// </summary>
        public static readonly PackageManager Instance = new();
    }
}
