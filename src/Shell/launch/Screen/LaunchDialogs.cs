using System.Globalization;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Scenes;

namespace LuaFramework;

/// <summary>
/// The launch's fixed dialogs: their boot texts and what their buttons do. Most end in a soft
/// restart (the reload scene); store links leave the dialog open.
/// </summary>
public sealed class LaunchDialogs
{
    /// <summary>The scene whose additive load restarts the game softly.</summary>
    public const string ReloadScenePath = "Scenes/reload";

    private readonly LaunchDialog dialog;
    private readonly Func<string, string> getLang;
    private readonly Action reload;

    /// <param name="dialog">The launch dialog.</param>
    /// <param name="getLang">The boot text of a key in the launch language.</param>
    /// <param name="reload">Starts a soft restart; by default loads <see cref="ReloadScenePath"/> additively.</param>
    public LaunchDialogs(LaunchDialog dialog, Func<string, string> getLang, Action? reload = null)
    {
        this.dialog = dialog;
        this.getLang = getLang;
        this.reload = reload ?? LoadReloadScene;
    }

    public LaunchDialog Dialog => dialog;

    /// <summary>Starts a soft restart: loads the reload scene on top of everything.</summary>
    public static void LoadReloadScene() => EngineHost.Current.Scenes.LoadAsync(ReloadScenePath, LoadSceneMode.Additive);

    /// <summary>The content server did not answer, a step failed or the bundle manager is missing: try again.</summary>
    public void ShowReloadDialog() => dialog.Show(getLang("ui_tyxx_tips1924"), getLang("ui_tyxx_button1925"), HideAndReload);

    /// <summary>No network at launch: try again.</summary>
    public void ShowNetworkDialog() => dialog.Show(getLang("ui_tyxx_tips1924"), getLang("ui_tyxx_button1925"), HideAndReload);

    /// <summary>
    /// The update needs a download on a mobile network: "OK" hides the dialog and starts
    /// <paramref name="download"/>, "Cancel" restarts.
    /// </summary>
    public void ShowHotUpdateRemindDialog(long fileSize, Action download)
    {
        var text = getLang("ui_tyxx_tips1901") + FormatSize(fileSize) + getLang("ui_tyxx_tips1902");
        dialog.Show(text, getLang("ui_tyxx_tips1892"), () =>
        {
            dialog.Hide();
            download();
        }, getLang("ui_tyxx_tips1893"), reload);
    }

    /// <summary>The content does not fit the game servers (maintenance): restart.</summary>
    public void ShowServerNotEqualDialog() => dialog.Show(getLang("ui_tyxx_tips2141"), getLang("ui_tyxx_tips1892"), reload);

    /// <summary>A patch step failed: the data directory is deleted, then the game restarts from the packaged content.</summary>
    public void ShowUpgradeFailedDialog() => dialog.Show(getLang("ui_tyxx_tips1890"), getLang("ui_tyxx_tips1892"), () =>
    {
        DeleteDataDirectory();
        reload();
    });

    /// <summary>The sixth failed version request in a row: restart.</summary>
    public void ShowVersionInfoFailedDialog() => dialog.Show(getLang("ui_tyxx_tips1900"), getLang("ui_tyxx_tips1892"), reload);

    /// <summary>
    /// A newer app is published: "Go to Store" opens <paramref name="storeUrl"/> and leaves the dialog
    /// open; an optional update also offers "Cancel", which hides the dialog and runs <paramref name="continueLaunch"/>.
    /// </summary>
    public void ShowNewAppVersionDialog(string storeUrl, bool optional, Action? continueLaunch)
    {
        void OpenStore() => EngineHost.Current.Application.OpenUrl(storeUrl);
        if (!optional)
        {
            dialog.Show(getLang("ui_tyxx_tips1891"), getLang("ui_tyxx_button1918"), OpenStore);
            return;
        }

        dialog.Show(getLang("ui_tyxx_tips1891"), getLang("ui_tyxx_button1918"), OpenStore, getLang("ui_tyxx_tips1893"), () =>
        {
            dialog.Hide();
            continueLaunch?.Invoke();
        });
    }

    /// <summary>The download size in mebibytes, single precision, two decimals in the device's number format.</summary>
    public static string FormatSize(long fileSize)
    {
        var culture = EngineHost.HasCurrent ? EngineHost.Current.Application.Culture : CultureInfo.CurrentCulture;
        return (fileSize / 1048576f).ToString("F2", culture);
    }

    private void HideAndReload()
    {
        dialog.Hide();
        reload();
    }

    private static void DeleteDataDirectory()
    {
        var path = Util.DataPath;
        if (!Directory.Exists(path)) return;
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A locked file keeps the old content; the restart still runs and the next update retries.
            Log.Error($"could not delete the data directory {path}: {exception.Message}");
        }
    }
}
