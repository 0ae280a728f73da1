using System.Globalization;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

// The launch dialog and the boot texts: the one dialog of the launch screen, and the fixed
// dialogs every launch failure ends in.
public partial class GameManager
{
    /// <summary>Drawing depth of the launch UI camera while a dialog shows, above the game's cameras.</summary>
    private const float DialogCameraDepth = 120f;

    /// <summary>The boot text of <paramref name="key"/> in the chosen language, else in English, else "".</summary>
    public string getLang(string key)
    {
        var texts = LanguageConfig.m_languageDictionary;
        if (texts.TryGetValue(m_configedLanguage + "_" + key, out var text) && !string.IsNullOrEmpty(text)) return text;
        return texts.GetValueOrDefault("us_" + key, "");
    }

    /// <summary>
    /// Shows the launch dialog with <paramref name="content"/> and one or two buttons; an empty
    /// <paramref name="btn2"/> hides the second. Each button keeps only the action given here.
    /// </summary>
    public void showDialog(string content, string btn1, Action? btn1Cb, string btn2 = "", Action? btn2Cb = null)
    {
        if (FindDialog() is not { } box)
        {
            Log.Error($"The launch dialog \"{LoadingPath}/RemindDialog\" is missing from the scene, so this cannot be shown: {content}");
            return;
        }

        box.SetActive(true);
        if (box.FindChild("txtContent")?.GetComponent<UIText>() is { } text) text.Text = content;
        SetUpButton(box, "Buttons/Button1", btn1, btn1Cb);
        if (string.IsNullOrEmpty(btn2)) box.FindChild("Buttons/Button2")?.SetActive(false);
        else
        {
            SetUpButton(box, "Buttons/Button2", btn2, btn2Cb);
            box.FindChild("Buttons/Button2")?.SetActive(true);
        }

        if (SceneObject.Find(LaunchCanvasPath + "/UICamera")?.GetComponent<Camera>() is { } camera) camera.Depth = DialogCameraDepth;
    }

    private static void SetUpButton(SceneObject box, string path, string label, Action? action)
    {
        var button = box.FindChild(path);
        if (button?.GetComponent<UIButton>() is { } clickable)
        {
            clickable.OnClick.RemoveAllListeners();
            if (action is not null) clickable.OnClick.AddListener(action);
        }

        if (button?.FindChild("Text")?.GetComponent<UIText>() is { } text) text.Text = label;
    }

    private SceneObject? FindDialog()
    {
        if (dialog is { IsDestroyed: false }) return dialog;
        // Dialogs raised before the screen texts are set up (a missing bundle manager) still find it.
        dialog = SceneObject.Find(LoadingPath)?.FindChild("RemindDialog");
        return dialog;
    }

    private void HideDialog() => FindDialog()?.SetActive(false);

    /// <summary>The content server did not answer or an update step failed: try the whole launch again.</summary>
    public void ShowReloadDialog() =>
        showDialog(getLang("ui_tyxx_tips1924"), getLang("ui_tyxx_button1925"), () =>
        {
            HideDialog();
            ReloadGame.StartSoftRestart();
        });

    /// <summary>No network at launch.</summary>
    private void ShowNetworkDialog() => ShowReloadDialog();

    /// <summary>The update needs a download on a mobile network: the size in MiB, confirm to download, cancel to restart.</summary>
    public void showHotUpdateRemindDialog(long fileSize)
    {
        var size = (fileSize / 1048576f).ToString("F2", CultureInfo.CurrentCulture);
        showDialog(getLang("ui_tyxx_tips1901") + size + getLang("ui_tyxx_tips1902"),
            getLang("ui_tyxx_tips1892"), () =>
            {
                HideDialog();
                LaunchCollaborators.StartUpdateDownload(this);
            },
            getLang("ui_tyxx_tips1893"), ReloadGame.StartSoftRestart);
    }

    /// <summary>The content is older than the live servers expect: maintenance.</summary>
    public void showServerNotEqualDialog() =>
        showDialog(getLang("ui_tyxx_tips2141"), getLang("ui_tyxx_tips1892"), ReloadGame.StartSoftRestart);

    /// <summary>A patch step failed: the button removes the data directory so the next start begins from the packaged content.</summary>
    public void showUpgradeFailedDialog() =>
        showDialog(getLang("ui_tyxx_tips1890"), getLang("ui_tyxx_tips1892"), () =>
        {
            var dataPath = Util.DataPath.TrimEnd('/');
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
            ReloadGame.StartSoftRestart();
        });

    /// <summary>The sixth version request in a row failed.</summary>
    private void ShowVersionInfoFailedDialog() =>
        showDialog(getLang("ui_tyxx_tips1900"), getLang("ui_tyxx_tips1892"), ReloadGame.StartSoftRestart);

    /// <summary>A newer app is published: the store button stays; an optional update may be skipped.</summary>
    private void ShowNewVersionDialog(bool forced)
    {
        Action openStore = () => App.OpenUrl(storeUrl);
        if (forced) showDialog(getLang("ui_tyxx_tips1891"), getLang("ui_tyxx_button1918"), openStore);
        else
        {
            showDialog(getLang("ui_tyxx_tips1891"), getLang("ui_tyxx_button1918"), openStore, getLang("ui_tyxx_tips1893"), () =>
            {
                HideDialog();
                CheckCleanHotUpdateResource();
            });
        }
    }
}
