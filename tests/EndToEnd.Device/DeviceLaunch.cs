using System.Collections;
using System.Diagnostics.CodeAnalysis;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.EndToEnd.Device;

/// <summary>
/// The launch controller's part in the update on this device: it records how the launch would go on
/// and performs the dialog buttons the way the launch's dialogs do.
/// </summary>
public sealed class DeviceLaunch : Behaviour, IUpgradeLaunchLink
{
    public Upgrade? Upgrade { get; set; }

    public bool PressFailedButton { get; set; }

    /// <summary>How this launch ended; null while it runs.</summary>
    public DeviceOutcome? Outcome { get; private set; }

    public Behaviour RoutineHost => this;

    public UIText? m_txtProgress { get; set; }

    public UISlider? m_progressSlider => null;

    public string updateUrl { get; set; } = "";

    public int RequestTimeout => 4;

    public bool m_isCheckingVersion { get; set; } = true;

    public bool isUpdatePatch { get; set; }

    public string getLang(string key) => key;

    public void ShowReloadDialog() => Outcome = DeviceOutcome.ReloadDialog;

    public void showUpgradeFailedDialog()
    {
        if (PressFailedButton && Directory.Exists(Util.DataPath)) Directory.Delete(Util.DataPath, recursive: true);
        Outcome = DeviceOutcome.UpgradeFailedDialog;
    }

    public void showHotUpdateRemindDialog(long fileSize) => Outcome = DeviceOutcome.Other;

    public void showDialog(string content, string btn1, Action? btn1Cb, string btn2, Action? btn2Cb) => Outcome = DeviceOutcome.ConfigurationDialog;

    public IEnumerator CheckServerVersion()
    {
        Outcome = DeviceOutcome.UpToDate;
        yield break;
    }

    public void OnResourceInited() => Outcome = DeviceOutcome.Other;

    public bool isDisableHotFix() => false;

    public void updateAppInfo(string version) => Tarnvale.Engine.Logging.Log.Info("content now at " + version);

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
    public void notifyHotUpdatePackageUnzipOver(string data) => Upgrade?.notifyHotUpdatePackageUnzipOver(data);

    /// <summary>Records the soft restart the plan asked for.</summary>
    public void Restarted() => Outcome = DeviceOutcome.Restarted;
}
