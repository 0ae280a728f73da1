using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// A text field whose typing comes through the platform's native keyboard. It rides on a UI text field
/// (the one on its object unless set): focusing that field brings the keyboard up, and while the keyboard
/// is up the field keeps the focus, as a native field holds the system focus while its keyboard shows.
/// </summary>
[LuaBind]
public sealed class NativeInputField : Behaviour
{
    private bool wasFocused;
    private bool visible = true;

    /// <summary>The UI field that shows and edits the text.</summary>
    [SerializeField]
    public UITextField? TextField { get; set; }

    /// <summary>The field's text.</summary>
    public string Text
    {
        get => TextField?.Text ?? "";
        set
        {
            if (TextField is { } textField) textField.Text = value ?? "";
        }
    }

    /// <summary>Whether the native field shows (a hidden one takes no typing until it is focused again).</summary>
    public bool Visible => visible;

    /// <summary>Whether the keyboard is up for this field.</summary>
    public bool IsKeyboardVisible => NativeKeyboard.Plugin?.IsKeyboardVisible(this) ?? false;

    /// <summary>Shows or hides the keyboard for this field.</summary>
    public void ShowKeyboard(bool show) => NativeKeyboard.Plugin?.SetKeyboardVisible(this, show);

    /// <summary>Shows or hides the native field.</summary>
    public void SetVisible(bool show)
    {
        visible = show;
        NativeKeyboard.Plugin?.SetFieldVisible(this, show);
    }

    protected override void Awake()
    {
        TextField ??= SceneObject.GetComponent<UITextField>();
    }

    /// <summary>A field that goes away takes its keyboard with it.</summary>
    protected override void OnDisable()
    {
        wasFocused = false;
        if (IsKeyboardVisible) ShowKeyboard(false);
    }

    protected override void Update()
    {
        if (TextField is not { IsDestroyed: false } field) return;
        var focused = field.IsFocused;
        if (IsKeyboardVisible)
        {
            if (!focused && visible)
            {
                field.ActivateInputField();
                field.MoveTextEnd(false);
            }
        }
        else if (focused && !wasFocused)
        {
            if (!visible) SetVisible(true);
            ShowKeyboard(true);
        }

        wasFocused = field.IsFocused;
    }
}
