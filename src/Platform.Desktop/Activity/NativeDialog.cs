using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Platform.Desktop.Activity;

/// <summary>
/// A platform dialog drawn in the game window, as a device draws its system dialogs over the game:
/// a shade that swallows clicks, a panel with a title, a text and one or two buttons, on its own
/// canvas above every other. It survives scene loads; a button's action decides whether it closes.
/// </summary>
public sealed class NativeDialog
{
    /// <summary>The name of the dialog's root object.</summary>
    public const string ObjectName = "NativeDialog";

    /// <summary>Above every canvas of the game and of the launch screen.</summary>
    public const int SortingOrder = 32000;

    public static readonly Color ShadeColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color PanelColor = Color.FromBytes(38, 42, 52);
    public static readonly Color ConfirmColor = Color.FromBytes(0, 150, 136);
    public static readonly Color CancelColor = Color.FromBytes(90, 96, 110);

    private readonly SceneObject root;

    private NativeDialog(SceneObject root, UIText title, UIText content, UIButton confirm, UIText confirmLabel, UIButton? cancel, UIText? cancelLabel)
    {
        this.root = root;
        Title = title;
        Content = content;
        Confirm = confirm;
        ConfirmLabel = confirmLabel;
        Cancel = cancel;
        CancelLabel = cancelLabel;
    }

    public UIText Title { get; }

    public UIText Content { get; }

    public UIButton Confirm { get; }

    public UIText ConfirmLabel { get; }

    /// <summary>The second button; null when the dialog has one.</summary>
    public UIButton? Cancel { get; }

    public UIText? CancelLabel { get; }

    public SceneObject SceneObject => root;

    public bool IsOpen => !root.IsDestroyed && !root.IsDestroyPending;

    /// <summary>Builds and shows a dialog; an empty <paramref name="cancel"/> gives a one-button dialog.</summary>
    public static NativeDialog Open(string title, string content, string confirm, Action<NativeDialog> onConfirm, string? cancel = null, Action<NativeDialog>? onCancel = null)
    {
        var root = new SceneObject(ObjectName, ui: true);
        root.KeepAlive();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;

        var shade = Child(root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        shade.AddComponent<UIImage>().Color = ShadeColor;

        var panel = Child(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 440f));
        panel.AddComponent<UIImage>().Color = PanelColor;
        var titleText = Label(Child(panel, "Title", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -50f), new Vector2(-48f, 70f)), title, 34, FontStyle.Bold);
        var contentText = Label(Child(panel, "Content", Vector2.Zero, Vector2.One, new Vector2(0f, 20f), new Vector2(-64f, -230f)), content, 26, FontStyle.Normal);
        contentText.Alignment = TextAnchor.MiddleLeft;

        var twoButtons = !string.IsNullOrEmpty(cancel);
        var confirmX = twoButtons ? 140f : 0f;
        var (confirmButton, confirmLabel) = Button(panel, "Confirm", confirm, ConfirmColor, confirmX);
        UIButton? cancelButton = null;
        UIText? cancelLabel = null;
        if (twoButtons) (cancelButton, cancelLabel) = Button(panel, "Cancel", cancel!, CancelColor, -140f);

        var dialog = new NativeDialog(root, titleText, contentText, confirmButton, confirmLabel, cancelButton, cancelLabel);
        confirmButton.OnClick.AddListener(() => onConfirm(dialog));
        cancelButton?.OnClick.AddListener(() => (onCancel ?? (static d => d.Close()))(dialog));
        return dialog;
    }

    /// <summary>Closes the dialog (at the end of the frame, so a button's own click finishes first).</summary>
    public void Close() => SceneObject.Destroy(root);

    private static (UIButton Button, UIText Label) Button(SceneObject panel, string name, string text, Color color, float x)
    {
        var holder = Child(panel, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x, 70f), new Vector2(240f, 76f));
        var image = holder.AddComponent<UIImage>();
        image.Color = color;
        var button = holder.AddComponent<UIButton>();
        button.TargetGraphic = image;
        var label = Label(Child(holder, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), text, 28, FontStyle.Bold);
        label.RaycastTarget = false;
        return (button, label);
    }

    private static UIText Label(SceneObject holder, string text, int size, FontStyle style)
    {
        var label = holder.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.RaycastTarget = false;
        return label;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var child = new SceneObject(name, ui: true);
        child.SetParent(parent, worldPositionStays: false);
        var rect = child.Rect!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return child;
    }
}
