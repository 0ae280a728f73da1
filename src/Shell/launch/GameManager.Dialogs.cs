using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

// The launch dialog and the boot texts: the one dialog of the launch screen, and the fixed
// dialogs every launch failure ends in.
public partial class GameManager
{
    private LaunchDialogs? dialogs;

    /// <summary>The boot text of <paramref name="key"/> in the chosen language, else in English, else "".</summary>
    public string getLang(string key) => LanguageConfig.Lookup(m_configedLanguage, key);

    /// <summary>
    /// Shows the launch dialog with <paramref name="content"/> and one or two buttons; an empty
    /// <paramref name="btn2"/> hides the second. Each button keeps only the action given here.
    /// </summary>
    public void showDialog(string content, string btn1, Action? btn1Cb, string btn2 = "", Action? btn2Cb = null) =>
        Dialogs(content)?.Dialog.Show(content, btn1, btn1Cb, btn2, btn2Cb);

    /// <summary>The content server did not answer or an update step failed: try the whole launch again.</summary>
    public void ShowReloadDialog() => Dialogs("ShowReloadDialog")?.ShowReloadDialog();

    /// <summary>The update needs a download on a mobile network: the size in MiB, confirm to download, cancel to restart.</summary>
    public void showHotUpdateRemindDialog(long fileSize) =>
        Dialogs("showHotUpdateRemindDialog")?.ShowHotUpdateRemindDialog(fileSize, () =>
        {
            upgrade ??= LaunchCollaborators.CreateUpgrade(this);
            StartRoutine(upgrade.DoUpdateResource());
        });

    /// <summary>The content is older than the live servers expect: maintenance.</summary>
    public void showServerNotEqualDialog() => Dialogs("showServerNotEqualDialog")?.ShowServerNotEqualDialog();

    /// <summary>A patch step failed: the button removes the data directory so the next start begins from the packaged content.</summary>
    public void showUpgradeFailedDialog() => Dialogs("showUpgradeFailedDialog")?.ShowUpgradeFailedDialog();

    /// <summary>The one notice after the boot guard restored the previous content: its button closes it and the launch goes on.</summary>
    public void showContentRestoredNotice()
    {
        var text = getLang(BootGuard.RestoredNoticeKey);
        showDialog(text.Length > 0 ? text : BootGuard.RestoredNoticeText, getLang("ui_tyxx_tips1892"), () => dialogs?.Dialog.Hide());
    }

    private void ShowNetworkDialog() => Dialogs("the network dialog")?.ShowNetworkDialog();

    private void ShowVersionInfoFailedDialog() => Dialogs("the version info failed dialog")?.ShowVersionInfoFailedDialog();

    /// <summary>A newer app is published: the store button stays; an optional update may be skipped.</summary>
    private void ShowNewVersionDialog(bool forced) =>
        Dialogs("the new version dialog")?.ShowNewAppVersionDialog(storeUrl, optional: !forced, CheckCleanHotUpdateResource);

    /// <summary>
    /// The fixed dialogs over the scene's dialog object, found again when the scene changed. Dialogs
    /// raised before the screen texts are set up (a missing bundle manager) still find it.
    /// </summary>
    private LaunchDialogs? Dialogs(string what)
    {
        if (dialogs is { Dialog.SceneObject.IsDestroyed: false }) return dialogs;
        if (dialog is not { IsDestroyed: false }) dialog = LaunchScreen.FindPath(LaunchScreenPaths.Loading)?.FindChild(LaunchScreenPaths.RemindDialog);
        if (dialog is null)
        {
            Log.Error($"The launch dialog \"{LaunchScreenPaths.Loading}/{LaunchScreenPaths.RemindDialog}\" is missing from the scene, so {what} cannot be shown.");
            return null;
        }

        dialogs = new LaunchDialogs(new LaunchDialog(dialog), getLang, ReloadGame.StartSoftRestart);
        return dialogs;
    }
}
