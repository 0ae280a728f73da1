/*
 * Stands in for the launch screen: most calls from the plan only add their name to Calls, and no
 * dialog opens, so a run stays where the plan stopped until the test acts. Tests wait on Calls and
 * compare it in order, which makes the recorded strings part of the contract.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Shell.Tests.HotUpdate.Plan;

/// <summary>A launch controller for the update plan alone: it records what the plan asks of it.</summary>
public sealed class TestLaunch : Behaviour, IUpgradeLaunchLink
{
    /// <summary>
    /// Nullable because the plan takes this object in its constructor, so it can only be assigned
    /// afterwards.
    /// </summary>
    public Upgrade? Upgrade { get; set; }

    public List<string> Calls { get; } = [];

    public Action? DialogButton1 { get; private set; }

    public string DialogText { get; private set; } = "";

    public bool HotFixDisabled { get; set; }

    public Behaviour RoutineHost => this;

    public UIText? m_txtProgress { get; set; }

    public UISlider? m_progressSlider { get; set; }

    public string updateUrl { get; set; } = "";

    public int RequestTimeout => 4;

    public bool m_isCheckingVersion { get; set; } = true;

    public bool isUpdatePatch { get; set; }

    /// <summary>
    /// An unlisted key gives an empty text, so a test that checks progress text needs its key here.
    /// </summary>
    public string getLang(string key) => key switch
    {
        "ui_tyxx_tips1835" => "Checking resources",
        "ui_tyxx_tips1836" => "Updating",
        "ui_tyxx_tips1864" => "Decompressing",
        "ui_tyxx_tips1889" => "Downloading the updates",
        "ui_tyxx_tips1890" => "Update failed, please try again later",
        _ => "",
    };

    public void ShowReloadDialog() => Calls.Add(nameof(ShowReloadDialog));

    public void showUpgradeFailedDialog() => Calls.Add(nameof(showUpgradeFailedDialog));

    /// <summary>
    /// The size is part of the entry, for example "showHotUpdateRemindDialog(5120)", so a wait has
    /// to match by prefix.
    /// </summary>
    public void showHotUpdateRemindDialog(long fileSize) => Calls.Add($"{nameof(showHotUpdateRemindDialog)}({fileSize})");

    /// <summary>
    /// Keeps the text and the first button's callback of the latest dialog; the second callback is
    /// dropped.
    /// </summary>
    public void showDialog(string content, string btn1, Action? btn1Cb, string btn2, Action? btn2Cb)
    {
        Calls.Add(nameof(showDialog));
        DialogText = content;
        DialogButton1 = btn1Cb;
    }

    /// <summary>
    /// As an iterator it records the call when the routine is first advanced, not when the method
    /// is called.
    /// </summary>
    public IEnumerator CheckServerVersion()
    {
        Calls.Add(nameof(CheckServerVersion));
        yield break;
    }

    public void OnResourceInited() => Calls.Add(nameof(OnResourceInited));

    public bool isDisableHotFix() => HotFixDisabled;

    public void updateAppInfo(string version) => Calls.Add($"{nameof(updateAppInfo)}({version})");

    /// <summary>The activity's message after an unzip, as the launch controller forwards it.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
    public void notifyHotUpdatePackageUnzipOver(string data) => Upgrade?.notifyHotUpdatePackageUnzipOver(data);
}
