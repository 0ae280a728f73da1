using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Platform.Desktop.Plugins;

namespace Tarnvale.Platform.Desktop.Activity;

/// <summary>
/// The launch's platform glue on the desktop, wired in one step: the native launch dialogs on the
/// activity and the permission plugin configured by the settings profile.
/// </summary>
public sealed class DesktopLaunchServices
{
    private DesktopLaunchServices(DialogMethods dialogs, DesktopPermissionPlugin permissions)
    {
        Dialogs = dialogs;
        Permissions = permissions;
    }

    public DialogMethods Dialogs { get; }

    public DesktopPermissionPlugin Permissions { get; }

    /// <summary>Registers the dialogs on <paramref name="activity"/> and installs the permission plugin.</summary>
    public static DesktopLaunchServices Install(EngineHost engine, DesktopActivity activity, ShellProfile profile)
    {
        var dialogs = new DialogMethods(engine);
        dialogs.RegisterWith(activity);
        var permissions = DesktopPermissionPlugin.FromProfile(engine, profile);
        MyPermissionCheck.Plugin = permissions;
        return new DesktopLaunchServices(dialogs, permissions);
    }
}
