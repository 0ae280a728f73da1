using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Varavur;

namespace Tarnvale.Platform.Desktop.Plugins;

/// <summary>
/// The native keyboard on the desktop. Bringing it up for a field draws a keyboard area along the bottom
/// of the window (the keyboard, and under it the system bar when the app runs full screen), keeps the
/// field focused so that typing on the real keyboard goes to it, makes Enter the send key, and reports
/// prepare at once and show one frame later, as a device does once its keyboard has slid in. The keys
/// drawn in the area type too.
/// </summary>
public sealed class DesktopKeyboardPlugin : INativeKeyboardPlugin
{
    private const string OverlayName = "NativeKeyboard";
    private static readonly string[] KeyRows = ["QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];

    private readonly EngineHost engine;
    private readonly Action<string> submitHandler;
    private NativeInputField? current;
    private bool shown;
    private long shownFrame = -1;
    private SceneObject? overlay;

    public DesktopKeyboardPlugin(EngineHost engine, DesktopKeyboardSettings settings)
    {
        this.engine = engine;
        Settings = settings;
        submitHandler = _ => NativeKeyboard.onKeyPress?.Invoke();
    }

    public DesktopKeyboardSettings Settings { get; }

    public bool IsFullScreen => Settings.FullScreen;

    /// <summary>The drawn keyboard area while the keyboard is up, else null.</summary>
    public SceneObject? Overlay => shown && overlay is { IsDestroyed: false, ActiveSelf: true } ? overlay : null;

    /// <summary>A plugin measured by the profile's keyboard keys.</summary>
    public static DesktopKeyboardPlugin FromProfile(EngineHost engine, LuaFramework.ShellProfile profile) =>
        new(engine, DesktopKeyboardSettings.FromProfile(profile));

    public bool IsKeyboardVisible(NativeInputField field) => shown && ReferenceEquals(current, field) && !field.IsDestroyed;

    public void SetKeyboardVisible(NativeInputField field, bool visible)
    {
        if (visible) Show(field);
        // On a device the tap that focuses the native field goes to the field, not to the game; here the
        // game sees that click too, so a hide asked in the frame the keyboard came up is the same tap.
        else if (IsKeyboardVisible(field) && engine.Time.FrameCount != shownFrame) Hide(field);
    }

    public void SetFieldVisible(NativeInputField field, bool visible)
    {
        if (!visible && field.TextField is { IsDestroyed: false } text) text.DeactivateInputField();
    }

    private void Show(NativeInputField field)
    {
        if (IsKeyboardVisible(field)) return;
        if (current is { } previous && !ReferenceEquals(previous, field)) Detach(previous);
        current = field;
        shown = true;
        shownFrame = engine.Time.FrameCount;
        field.TextField?.OnSubmit.AddListener(submitHandler);
        NativeKeyboard.onKeyboardPrepare?.Invoke();
        EnsureOverlay().SetActive(true);
        if (field.TextField is { IsFocused: false } text)
        {
            text.ActivateInputField();
            text.MoveTextEnd(false);
        }

        engine.MainThread.Post(() =>
        {
            if (IsKeyboardVisible(field)) NativeKeyboard.onKeyboardShow?.Invoke(true, Settings.Height, Settings.BarHeight);
        });
    }

    private void Hide(NativeInputField field)
    {
        shown = false;
        Detach(field);
        if (overlay is { IsDestroyed: false }) overlay.SetActive(false);
        if (field.TextField is { IsDestroyed: false } text) text.DeactivateInputField();
        engine.MainThread.Post(() => NativeKeyboard.onKeyboardShow?.Invoke(false, 0, 0));
    }

    private void Detach(NativeInputField field) => field.TextField?.OnSubmit.RemoveListener(submitHandler);

    private void Type(string typed)
    {
        if (current is { IsDestroyed: false, TextField: { IsDestroyed: false } text } && shown) text.Insert(typed);
    }

    private void Erase()
    {
        if (current is { IsDestroyed: false, TextField: { IsDestroyed: false } text } && shown) text.ProcessKey(Engine.Input.Key.Backspace);
    }

    /// <summary>The keyboard area, built on first use and again after a soft restart destroyed it.</summary>
    private SceneObject EnsureOverlay()
    {
        if (overlay is { IsDestroyed: false }) return overlay;
        var root = new SceneObject(OverlayName, ui: true);
        root.KeepAlive();
        Stretch(root.Rect!, Vector2.Zero, Vector2.One);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 30000;

        var bar = IsFullScreen ? Settings.BarHeight : 0;
        var area = Child(root, "Keyboard");
        BottomStrip(area.Rect!, 0f, Settings.Height + bar);
        area.AddComponent<UIImage>().Color = new Color(0.16f, 0.18f, 0.21f);
        if (bar > 0)
        {
            var system = Child(area, "SystemBar");
            BottomStrip(system.Rect!, 0f, bar);
            system.AddComponent<UIImage>().Color = Color.Black;
        }

        var keys = Child(area, "Keys");
        BottomStrip(keys.Rect!, bar, Settings.Height);
        var rows = KeyRows.Length + 1;
        for (var r = 0; r < KeyRows.Length; r++)
        {
            var letters = KeyRows[r];
            for (var k = 0; k < letters.Length; k++)
            {
                var letter = letters[k].ToString();
                AddKey(keys, letter, letter, r, rows, (k + (10 - letters.Length) / 2f) / 10f, 1f / 10f, () => Type(letter.ToLowerInvariant()));
            }
        }

        AddKey(keys, "Backspace", "<-", rows - 1, rows, 0f, 0.2f, Erase);
        AddKey(keys, "Space", "space", rows - 1, rows, 0.2f, 0.55f, () => Type(" "));
        AddKey(keys, "Send", "Send", rows - 1, rows, 0.75f, 0.25f, () => NativeKeyboard.onKeyPress?.Invoke());
        overlay = root;
        return root;
    }

    private static void AddKey(SceneObject keys, string name, string label, int row, int rows, float left, float width, Action pressed)
    {
        var key = Child(keys, name);
        var top = 1f - row / (float)rows;
        var bottom = 1f - (row + 1) / (float)rows;
        Stretch(key.Rect!, new Vector2(left, bottom), new Vector2(left + width, top));
        key.Rect!.SizeDelta = new Vector2(-8f, -8f);
        key.AddComponent<UIImage>().Color = name == "Send" ? new Color(0.2f, 0.55f, 0.95f) : new Color(0.3f, 0.33f, 0.38f);
        key.AddComponent<DesktopKeyCap>().Pressed = pressed;
        var caption = Child(key, "Label");
        Stretch(caption.Rect!, Vector2.Zero, Vector2.One);
        var text = caption.AddComponent<UIText>();
        text.Text = label;
        text.FontSize = 22;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, ui: true);
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    private static void Stretch(UIRect rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A strip across the parent's width, <paramref name="bottom"/> pixels up from its lower edge.</summary>
    private static void BottomStrip(UIRect rect, float bottom, float height)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, height);
        rect.AnchoredPosition = new Vector2(0f, bottom);
    }
}
