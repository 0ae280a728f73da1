/*
 * Forwards interface reads, writes and calls to the controller's own state and to
 * LaunchCollaborators. The members are explicit, so they are reachable only through their
 * interface, and a same-named body resolves to the class's field instead of recursing.
 */
using System.Collections;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Varavur;

namespace LuaFramework;

// What the other subsystems ask of the launch controller: the gateway connection, the update plan,
// the diagnostics and the platform login each see it through their own small interface.
public partial class GameManager : ILaunchControllerLink, IUpgradeLaunchLink, ILaunchDiagnosticsLink, ILaunchLoginState
{
    bool ILaunchControllerLink.IsUpdatePatch => isUpdatePatch;

    Behaviour IUpgradeLaunchLink.RoutineHost => this;

    UIText? IUpgradeLaunchLink.m_txtProgress => m_txtProgress;

    UISlider? IUpgradeLaunchLink.m_progressSlider => m_progressSlider;

    string IUpgradeLaunchLink.updateUrl => updateUrl;

    int IUpgradeLaunchLink.RequestTimeout => RequestTimeout;

    /// <summary>
    /// Setting true lets AdvanceProgress move the bar again, but it clamps at 0.7 and clears the
    /// flag: a bar at 0.9 would drop to 0.7 on the next frame.
    /// </summary>
    bool IUpgradeLaunchLink.m_isCheckingVersion
    {
        get => m_isCheckingVersion;
        set => m_isCheckingVersion = value;
    }

    /// <summary>
    /// Backed by a static field that Awake does not reset, so the value outlives this controller.
    /// </summary>
    bool IUpgradeLaunchLink.isUpdatePatch
    {
        get => isUpdatePatch;
        set => isUpdatePatch = value;
    }

    IEnumerator IUpgradeLaunchLink.CheckServerVersion() => CheckServerVersionAttempt();

    bool IUpgradeLaunchLink.isDisableHotFix() => LaunchCollaborators.IsDisableHotFix();

    void IUpgradeLaunchLink.updateAppInfo(string version) => LaunchCollaborators.UpdateAppInfo(version);

    bool ILaunchDiagnosticsLink.IsDevelopMode => LaunchCollaborators.IsDevelopMode();

    DateTime ILaunchDiagnosticsLink.GameStartTime => gameStartTime;

    int ILaunchLoginState.needUpgradePackage => needUpgradePackage;

    bool ILaunchLoginState.isServerVersionEqual => isServerVersionEqual;
}
