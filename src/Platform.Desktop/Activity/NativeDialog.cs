using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Platform.Desktop.Sdk.Dialogs;

namespace Tarnvale.Platform.Desktop.Activity;

/// <summary>
/// A platform dialog of the launch drawn in the game window, as a device draws its system dialogs
/// over the game: a title, a text and one or two buttons on a shade that takes every click. It is
/// laid out for the 720×1280 design resolution, so it fits any window, and it survives scene loads;
/// a button's action decides whether it closes.
/// </summary>
public sealed class NativeDialog
{
    /// <summary>The name of the dialog's root object.</summary>
    public const string ObjectName = "NativeDialog";

    public static readonly Color ConfirmColor = Color.FromBytes(0, 150, 136);
    public static readonly Color CancelColor = Color.FromBytes(90, 96, 110);

    private static readonly Vector2 PanelSize = new(600f, 440f);
    private static readonly Vector2 ButtonSize = new(240f, 76f);

    private readonly DesktopDialog dialog;

    private NativeDialog(DesktopDialog dialog, UIText title, UIText content, UIButton confirm, UIButton? cancel)
    {
        this.dialog = dialog;
        Title = title;
        Content = content;
        Confirm = confirm;
        Cancel = cancel;
    }

    public UIText Title { get; }

    public UIText Content { get; }

    public UIButton Confirm { get; }

    public UIText ConfirmLabel => Label(Confirm);

    /// <summary>The second button; null when the dialog has one.</summary>
    public UIButton? Cancel { get; }

    public UIText? CancelLabel => Cancel is null ? null : Label(Cancel);

    public SceneObject SceneObject => dialog.Root;

    public bool IsOpen => dialog.IsOpen && !dialog.Root.IsDestroyPending;

    /// <summary>Builds and shows a dialog; an empty <paramref name="cancel"/> gives a one-button dialog.</summary>
    public static NativeDialog Open(string title, string content, string confirm, Action<NativeDialog> onConfirm, string? cancel = null, Action<NativeDialog>? onCancel = null)
    {
        var dialog = DesktopDialog.Open(ObjectName, PanelSize);
        dialog.Root.KeepAlive();
        dialog.Root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var titleText = dialog.AddText("Title", title, 30f, 60f, 34);
        titleText.FontStyle = FontStyle.Bold;
        var contentText = dialog.AddText("Content", content, 100f, 200f, 26, TextAnchor.MiddleLeft);
        contentText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        NativeDialog? built = null;
        var twoButtons = !string.IsNullOrEmpty(cancel);
        var buttonTop = PanelSize.Y - ButtonSize.Y - 32f;
        var confirmButton = dialog.AddButton("Confirm", confirm, twoButtons ? 140f : 0f, buttonTop, ButtonSize, () => onConfirm(built!));
        Paint(confirmButton, ConfirmColor);
        UIButton? cancelButton = null;
        if (twoButtons)
        {
            cancelButton = dialog.AddButton("Cancel", cancel!, -140f, buttonTop, ButtonSize, () => (onCancel ?? (static d => d.Close()))(built!));
            Paint(cancelButton, CancelColor);
        }

        built = new NativeDialog(dialog, titleText, contentText, confirmButton, cancelButton);
        return built;
    }

    /// <summary>Closes the dialog (at the end of the frame, so a button's own click finishes first).</summary>
    public void Close() => dialog.Close();

    private static UIText Label(UIButton button) => button.SceneObject.FindChild("Text")!.GetComponent<UIText>()!;

    private static void Paint(UIButton button, Color color) => button.SceneObject.GetComponent<UIImage>()!.Color = color;
}
