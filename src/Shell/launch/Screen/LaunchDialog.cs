using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

/// <summary>
/// The launch screen's modal dialog ("RemindDialog"): a text and one or two buttons. It stays open
/// until a button's action hides it; the buttons keep the listeners of the last <see cref="Show"/>.
/// </summary>
public sealed class LaunchDialog
{
    /// <summary>The launch UI camera's drawing depth while a dialog is shown, above the game's cameras.</summary>
    public const float DialogCameraDepth = 120f;

    private readonly SceneObject root;
    private readonly UIText? content;
    private readonly UIButton? button1;
    private readonly UIText? label1;
    private readonly UIButton? button2;
    private readonly UIText? label2;

    /// <param name="dialog">The "RemindDialog" object, with "txtContent", "Buttons/Button1(/Text)" and "Buttons/Button2(/Text)".</param>
    public LaunchDialog(SceneObject dialog)
    {
        root = dialog;
        content = dialog.FindChild("txtContent")?.GetComponent<UIText>();
        button1 = dialog.FindChild("Buttons/Button1")?.GetComponent<UIButton>();
        label1 = dialog.FindChild("Buttons/Button1/Text")?.GetComponent<UIText>();
        button2 = dialog.FindChild("Buttons/Button2")?.GetComponent<UIButton>();
        label2 = dialog.FindChild("Buttons/Button2/Text")?.GetComponent<UIText>();
        if (content is null || button1 is null || button2 is null)
            Log.Warning($"LaunchDialog: '{dialog.Path}' lacks txtContent, Buttons/Button1 or Buttons/Button2; its texts or buttons will not show");
    }

    /// <summary>The dialog object.</summary>
    public SceneObject SceneObject => root;

    /// <summary>Whether the dialog is showing.</summary>
    public bool IsShown => root is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>The dialog's text.</summary>
    public string Content => content?.Text ?? "";

    /// <summary>The first button's label.</summary>
    public string Button1Label => label1?.Text ?? "";

    /// <summary>The second button's label ("" when hidden).</summary>
    public string Button2Label => IsButton2Shown ? label2?.Text ?? "" : "";

    /// <summary>Whether the second button is showing.</summary>
    public bool IsButton2Shown => button2 is { SceneObject.ActiveSelf: true };

    /// <summary>The first button, for scripts and tests that press it.</summary>
    public UIButton? Button1 => button1;

    /// <summary>The second button.</summary>
    public UIButton? Button2 => button2;

    /// <summary>
    /// Shows the dialog with <paramref name="text"/>; the first button gets <paramref name="btn1"/> and
    /// only <paramref name="btn1Cb"/>; the second is hidden when <paramref name="btn2"/> is empty.
    /// Raises the launch UI camera above the game's cameras.
    /// </summary>
    public void Show(string text, string btn1, Action? btn1Cb, string? btn2 = null, Action? btn2Cb = null)
    {
        root.SetActive(true);
        if (content is not null) content.Text = text;
        if (button1 is not null)
        {
            button1.OnClick.RemoveAllListeners();
            if (btn1Cb is not null) button1.OnClick.AddListener(btn1Cb);
        }

        if (label1 is not null) label1.Text = btn1;
        if (button2 is not null)
        {
            if (string.IsNullOrEmpty(btn2))
            {
                button2.SceneObject.SetActive(false);
            }
            else
            {
                button2.OnClick.RemoveAllListeners();
                if (btn2Cb is not null) button2.OnClick.AddListener(btn2Cb);
                if (label2 is not null) label2.Text = btn2;
                button2.SceneObject.SetActive(true);
            }
        }

        if (SceneObject.Find(LaunchScreenPaths.UICamera)?.GetComponent<Camera>() is { } camera) camera.Depth = DialogCameraDepth;
    }

    /// <summary>Hides the dialog.</summary>
    public void Hide()
    {
        if (!root.IsDestroyed) root.SetActive(false);
    }
}
