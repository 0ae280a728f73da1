using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Platform.Desktop.Sdk.Dialogs;

/// <summary>
/// A modal dialog drawn in the game window with the engine's UI widgets: an overlay canvas above
/// the game, a dimmed backdrop that takes every pointer, and a centred panel that the caller fills
/// with texts, a text field and buttons, placed from the top of the panel down.
/// </summary>
public sealed class DesktopDialog
{
    /// <summary>Above every canvas of the game, so the dialog is seen and takes the input.</summary>
    public const int SortingOrder = 32000;

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColor = new(0.14f, 0.15f, 0.19f);
    private static readonly Color FieldColor = new(0.95f, 0.95f, 0.95f);
    private static readonly Color ButtonColor = new(0.27f, 0.45f, 0.75f);
    private static readonly Color TextColor = new(0.95f, 0.95f, 0.95f);

    private readonly SceneObject panel;
    private readonly Vector2 size;

    private DesktopDialog(string name, Vector2 size)
    {
        this.size = size;
        var canvas = new SceneObject(name, ui: true).AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        Root = canvas.SceneObject;
        // Laid out for the game's reference screen and scaled to the window, as the game's own canvases are.
        Root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var backdrop = Stretch(new SceneObject("backdrop", ui: true), Root);
        backdrop.AddComponent<UIImage>().Color = Backdrop;
        panel = Place(new SceneObject("panel", ui: true), Root, Vector2.Zero, size);
        panel.AddComponent<UIImage>().Color = PanelColor;
    }

    /// <summary>The dialog's root object; destroying it closes the dialog.</summary>
    public SceneObject Root { get; }

    public bool IsOpen => !Root.IsDestroyed;

    /// <summary>Opens an empty dialog of <paramref name="size"/> pixels in the middle of the screen.</summary>
    public static DesktopDialog Open(string name, Vector2 size) => new(name, size);

    /// <summary>A line of text whose top is <paramref name="top"/> pixels below the panel's top.</summary>
    public UIText AddText(string name, string text, float top, float height, int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Place(new SceneObject(name, ui: true), panel, Row(top, height), new Vector2(size.X - 40f, height)).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = TextColor;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A single-line text field with a hint shown while it is empty.</summary>
    public UITextField AddField(string name, string hint, float top, float height, int characterLimit)
    {
        var box = Place(new SceneObject(name, ui: true), panel, Row(top, height), new Vector2(size.X - 80f, height));
        box.AddComponent<UIImage>().Color = FieldColor;
        var inner = new Vector2(size.X - 100f, height - 8f);
        var text = Place(new SceneObject("Text", ui: true), box, Vector2.Zero, inner).AddComponent<UIText>();
        text.FontSize = (int)(height * 0.5f);
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.Black;
        var placeholder = Place(new SceneObject("Placeholder", ui: true), box, Vector2.Zero, inner).AddComponent<UIText>();
        placeholder.Text = hint;
        placeholder.FontSize = text.FontSize;
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.Color = Color.Gray;
        placeholder.RaycastTarget = false;
        var field = box.AddComponent<UITextField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>A button centred <paramref name="x"/> pixels right of the panel's middle.</summary>
    public UIButton AddButton(string name, string label, float x, float top, Vector2 buttonSize, Action onClick)
    {
        var position = Row(top, buttonSize.Y) with { X = x };
        var target = Place(new SceneObject(name, ui: true), panel, position, buttonSize);
        target.AddComponent<UIImage>().Color = ButtonColor;
        var caption = Stretch(new SceneObject("Text", ui: true), target).AddComponent<UIText>();
        caption.Text = label;
        caption.FontSize = (int)(buttonSize.Y * 0.45f);
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = TextColor;
        caption.RaycastTarget = false;
        var button = target.AddComponent<UIButton>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Closes the dialog at the end of the frame.</summary>
    public void Close()
    {
        if (IsOpen) SceneObject.Destroy(Root);
    }

    /// <summary>The centre of a row whose top is <paramref name="top"/> below the panel's top edge.</summary>
    private Vector2 Row(float top, float height) => new(0f, size.Y / 2f - top - height / 2f);

    private static SceneObject Place(SceneObject child, SceneObject parent, Vector2 position, Vector2 childSize)
    {
        child.SetParent(parent, worldPositionStays: false);
        child.Rect!.AnchoredPosition = position;
        child.Rect.SizeDelta = childSize;
        return child;
    }

    private static SceneObject Stretch(SceneObject child, SceneObject parent)
    {
        child.SetParent(parent, worldPositionStays: false);
        child.Rect!.AnchorMin = Vector2.Zero;
        child.Rect.AnchorMax = Vector2.One;
        child.Rect.SizeDelta = Vector2.Zero;
        child.Rect.AnchoredPosition = Vector2.Zero;
        return child;
    }
}
