using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Platform.Desktop.Activity;

/// <summary>
/// The activity's native launch dialogs on the desktop, drawn in the game window: the new app
/// version, the permission introduction and the expansion-file error. Store buttons open the page
/// in the system browser and leave the dialog open, as the device's store link does.
/// </summary>
public sealed class DialogMethods
{
    private readonly EngineHost engine;
    private NativeDialog? open;

    public DialogMethods(EngineHost engine) => this.engine = engine;

    /// <summary>The dialog on screen, if any.</summary>
    public NativeDialog? Current => open is { IsOpen: true } ? open : null;

    public void RegisterWith(DesktopActivity activity)
    {
        activity.Register(ActivityMethods.showNewVersionDialog, args =>
        {
            const string m = ActivityMethods.showNewVersionDialog;
            ShowNewVersionDialog(DesktopActivity.Text(args, 1, m), DesktopActivity.Text(args, 2, m), DesktopActivity.Text(args, 3, m), DesktopActivity.Text(args, 4, m), OptionalText(args, 5));
            return null;
        });
        activity.Register(ActivityMethods.showPersimissionIntroduceDialog, args =>
        {
            const string m = ActivityMethods.showPersimissionIntroduceDialog;
            ShowPermissionIntroduceDialog(DesktopActivity.Text(args, 1, m), DesktopActivity.Text(args, 2, m), DesktopActivity.Text(args, 3, m));
            return null;
        });
        activity.Register(ActivityMethods.showObbCheckErrorDialog, args =>
        {
            const string m = ActivityMethods.showObbCheckErrorDialog;
            ShowObbCheckErrorDialog(DesktopActivity.Text(args, 1, m), DesktopActivity.Text(args, 2, m), DesktopActivity.Text(args, 3, m), DesktopActivity.Text(args, 4, m));
            return null;
        });
    }

    /// <summary>A newer app: confirm opens the store page; a cancel button, when labelled, closes the dialog.</summary>
    public NativeDialog ShowNewVersionDialog(string url, string title, string content, string confirmBtn, string cancelBtn) =>
        Replace(NativeDialog.Open(title, content, confirmBtn, _ => OpenStore(url), cancelBtn));

    /// <summary>The permission introduction: confirm closes it and tells the host object ("permissionDialogCallBack").</summary>
    public NativeDialog ShowPermissionIntroduceDialog(string title, string content, string confirmBtn) =>
        Replace(NativeDialog.Open(title, content, confirmBtn, dialog =>
        {
            dialog.Close();
            engine.SendMessage(ManagerName.Game, ActivityMessages.permissionDialogCallBack, "");
        }));

    /// <summary>The expansion file is unusable: the button opens the store page to reinstall; the dialog stays.</summary>
    public NativeDialog ShowObbCheckErrorDialog(string url, string title, string content, string confirmBtn) =>
        Replace(NativeDialog.Open(title, content, confirmBtn, _ => OpenStore(url)));

    private NativeDialog Replace(NativeDialog dialog)
    {
        // A device stacks its dialogs; one at a time keeps the newest answerable and on top.
        Current?.Close();
        open = dialog;
        return dialog;
    }

    private void OpenStore(string url)
    {
        if (!engine.Application.OpenUrl(url)) Log.Warning($"the store page \"{url}\" could not be opened; set a http(s) store URL in the settings profile");
    }

    private static string OptionalText(object?[] args, int index) => index < args.Length && args[index] is string s ? s : "";
}
