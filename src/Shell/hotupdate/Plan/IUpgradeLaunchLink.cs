using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

/// <summary>
/// What the update plan asks of the launch controller (<c>GameManager</c>): its routine host, the
/// launch screen's progress widgets and texts, its dialogs and the next launch stages. The launch
/// controller implements it; tests implement it with a small launch screen of their own.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public interface IUpgradeLaunchLink
{
    /// <summary>The behaviour the plan's routines run on: the launch controller itself.</summary>
    Behaviour RoutineHost { get; }

    /// <summary>The launch screen's status line; null while the screen has none.</summary>
    UIText? m_txtProgress { get; }

    /// <summary>The launch screen's progress bar (0 to 1); null while the screen has none.</summary>
    UISlider? m_progressSlider { get; }

    /// <summary>The current content server base URL.</summary>
    string updateUrl { get; }

    /// <summary>Time-out in seconds of the version list request.</summary>
    int RequestTimeout { get; }

    /// <summary>True while the progress bar still advances on its own; the plan clears it when it starts downloading.</summary>
    bool m_isCheckingVersion { get; set; }

    /// <summary>Set by the plan when it found versions to apply.</summary>
    bool isUpdatePatch { get; set; }

    /// <summary>The boot text of <paramref name="key"/> in the launch language.</summary>
    string getLang(string key);

    /// <summary>The one-button dialog whose button restarts the game softly.</summary>
    void ShowReloadDialog();

    /// <summary>The dialog whose button deletes the data directory and restarts softly.</summary>
    void showUpgradeFailedDialog();

    /// <summary>The download-size reminder: its confirm button starts <see cref="Upgrade.DoUpdateResource"/>, its other button restarts softly.</summary>
    void showHotUpdateRemindDialog(long fileSize);

    /// <summary>The launch dialog with one or two buttons (an empty <paramref name="btn2"/> hides the second).</summary>
    void showDialog(string content, string btn1, Action? btn1Cb, string btn2, Action? btn2Cb);

    /// <summary>Routine: the server version check, the launch stage after a current content.</summary>
    IEnumerator CheckServerVersion();

    /// <summary>The stage after all checks; the plan calls it when the hot update is switched off.</summary>
    void OnResourceInited();

    /// <summary>Developer mode: true when the hot update is switched off.</summary>
    bool isDisableHotFix();

    /// <summary>Developer mode: the content reached <paramref name="version"/>; refreshes the app-information text.</summary>
    void updateAppInfo(string version);
}
