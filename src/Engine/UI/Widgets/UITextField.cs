using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>
/// An editable text. Selecting it (a press, or code) focuses it; then it takes typed text in any script,
/// moves the caret by character with the arrows (by word with Control), extends a selection with Shift,
/// goes to the line's start or end with Home and End, deletes with Backspace and Delete, selects all,
/// cuts, copies and pastes with Control+A, X, C and V. Enter submits a single-line field
/// (<see cref="OnSubmit"/>, then <see cref="OnEndEdit"/>); Escape restores the text it had when focused
/// and ends the edit; losing the focus ends the edit. Input is filtered by <see cref="ContentType"/> and
/// cut at <see cref="CharacterLimit"/> user-perceived characters.
/// </summary>
public sealed class UITextField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    private readonly TextEditBuffer buffer = new();
    private ContentType contentType;
    private int characterLimit;
    private UITextCaret? caret;
    private string textAtFocus = "";
    private double blinkStart;
    private bool caretShown;
    private bool focused;

    /// <summary>The label that shows the text.</summary>
    [SerializeField]
    public UIText? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    [SerializeField]
    public UIGraphic? Placeholder { get; set; }

    /// <summary>The text. Setting it applies the content type and the character limit and runs <see cref="OnValueChanged"/> when it changed.</summary>
    [SerializeField]
    public string Text
    {
        get => buffer.Text;
        set => SetText(value, notify: true);
    }

    [SerializeField]
    public ContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            SetText(buffer.Text, notify: true);
        }
    }

    [SerializeField]
    public LineType LineType { get; set; }

    /// <summary>The most user-perceived characters the text may hold; 0 for no limit.</summary>
    [SerializeField]
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(buffer.Text, notify: true);
        }
    }

    /// <summary>Focusable and selectable but not editable.</summary>
    [SerializeField]
    public bool ReadOnly { get; set; }

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    [SerializeField]
    public float CaretBlinkRate { get; set; } = 0.85f;

    [SerializeField]
    public float CaretWidth { get; set; } = 2f;

    [SerializeField]
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    [SerializeField]
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Selects the whole text when the field gains the focus, so typing replaces it.</summary>
    [SerializeField]
    public bool OnFocusSelectAll { get; set; } = true;

    /// <summary>The character shown for each character of a password or PIN.</summary>
    [SerializeField]
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Runs with the text after every change.</summary>
    [SerializeField]
    public UIEvent<string> OnValueChanged { get; set; } = new();

    /// <summary>Runs with the text when Enter submits a field.</summary>
    [SerializeField]
    public UIEvent<string> OnSubmit { get; set; } = new();

    /// <summary>Runs with the text when the edit ends (submit, Escape, or the focus lost).</summary>
    [SerializeField]
    public UIEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>True while the field takes the keyboard.</summary>
    public bool IsFocused => focused && IsActiveAndEnabled;

    public int CaretPosition
    {
        get => buffer.Caret;
        set
        {
            buffer.MoveTo(value);
            CaretMoved();
        }
    }

    /// <summary>The anchor end of the selection.</summary>
    public int SelectionAnchorPosition
    {
        get => buffer.Anchor;
        set
        {
            var caretAt = buffer.Caret;
            buffer.MoveTo(value);
            buffer.MoveTo(caretAt, extend: true);
            CaretMoved();
        }
    }

    /// <summary>The caret end of the selection.</summary>
    public int SelectionFocusPosition
    {
        get => buffer.Caret;
        set
        {
            buffer.MoveTo(value, extend: true);
            CaretMoved();
        }
    }

    public int SelectionStart => buffer.SelectionStart;

    public int SelectionEnd => buffer.SelectionEnd;

    public string SelectedText => buffer.SelectedText;

    /// <summary>True in the blink phase that shows the caret.</summary>
    public bool CaretVisible => caretShown;

    protected internal override void Awake()
    {
        base.Awake();
        TextComponent ??= SceneObject.GetComponentInChildren<UIText>(true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        if (focused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Focuses the field (it becomes the selected object).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (Events.SelectedObject != SceneObject) Events.SetSelectedObject(SceneObject);
        else Focus();
    }

    /// <summary>Ends the edit: <see cref="OnEndEdit"/> runs and the field no longer takes the keyboard.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        buffer.MoveTo(buffer.Caret);
        RefreshCaret();
        if (EngineHost.HasCurrent && Events.SelectedObject == SceneObject) Events.SetSelectedObject(null);
        OnEndEdit.Invoke(buffer.Text);
    }

    /// <summary>Moves the caret to the end of the text (extending the selection with <paramref name="shift"/>).</summary>
    public void MoveTextEnd(bool shift)
    {
        buffer.MoveTo(buffer.Text.Length, shift);
        CaretMoved();
    }

    /// <summary>Moves the caret to the start of the text.</summary>
    public void MoveTextStart(bool shift)
    {
        buffer.MoveTo(0, shift);
        CaretMoved();
    }

    public void SelectAll()
    {
        buffer.SelectAll();
        CaretMoved();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        var wasFocused = focused;
        base.OnPointerDown(eventData);
        if (eventData.Button != MouseButton.Left || !focused) return;
        var shift = (Events.Input.Modifiers & KeyModifiers.Shift) != 0;
        // The first press only focuses the field and keeps its caret; later presses place it.
        if (wasFocused || shift) PlaceCaret(eventData.Position, shift);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && eventData.ClickCount >= 2 && focused) SelectAll();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !focused) return;
        PlaceCaret(eventData.Position, extend: true);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        var input = Events.Input;
        if (input.InputString.Length > 0 && !ReadOnly) Insert(input.InputString);
        var modifiers = input.Modifiers;
        foreach (var key in input.KeysPressed)
        {
            if (!focused) break;
            ProcessKey(key, modifiers);
        }

        eventData.Use();
    }

    /// <summary>
    /// Applies one key press (what the keyboard sends; a native keyboard plugin may call it too). Returns
    /// false for keys the field does not use.
    /// </summary>
    public bool ProcessKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var shift = (modifiers & KeyModifiers.Shift) != 0;
        var control = (modifiers & (KeyModifiers.Control | KeyModifiers.Super)) != 0;
        switch (key)
        {
            case Key.Backspace when !ReadOnly:
                Edit(() => buffer.Backspace(control));
                return true;
            case Key.Delete when !ReadOnly:
                Edit(() => buffer.Delete(control));
                return true;
            case Key.Left:
                buffer.Left(shift, control);
                break;
            case Key.Right:
                buffer.Right(shift, control);
                break;
            case Key.Home:
            case Key.Up when LineType == LineType.SingleLine:
                buffer.Home(shift);
                break;
            case Key.End:
            case Key.Down when LineType == LineType.SingleLine:
                buffer.End(shift);
                break;
            case Key.A when control:
                buffer.SelectAll();
                break;
            case Key.C when control:
                if (buffer.HasSelection && !IsMasked) UI.Clipboard = buffer.SelectedText;
                return true;
            case Key.X when control && !ReadOnly:
                if (buffer.HasSelection && !IsMasked) UI.Clipboard = buffer.SelectedText;
                Edit(() => buffer.DeleteSelection());
                return true;
            case Key.V when control && !ReadOnly:
                Insert(UI.Clipboard);
                return true;
            case Key.Enter or Key.KeypadEnter:
                if (LineType == LineType.MultiLineNewline && !ReadOnly)
                {
                    Insert("\n");
                    return true;
                }

                OnSubmit.Invoke(buffer.Text);
                DeactivateInputField();
                return true;
            case Key.Escape or Key.Back:
                SetText(textAtFocus, notify: true);
                DeactivateInputField();
                return true;
            default:
                return false;
        }

        CaretMoved();
        return true;
    }

    /// <summary>Types text at the caret, replacing the selection, as far as the content type and the limit allow.</summary>
    public void Insert(string typed)
    {
        if (ReadOnly || string.IsNullOrEmpty(typed)) return;
        var before = buffer.Text;
        var accepted = new StringBuilder();
        var kept = buffer.Length - (TextEditBuffer.Boundaries(buffer.SelectedText).Length - 1);
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            if (element == "\r") continue;
            if (element == "\n" && LineType != LineType.MultiLineNewline) continue;
            if (element.Length == 1 && char.IsControl(element[0]) && element != "\n") continue;
            if (characterLimit > 0 && kept >= characterLimit) break;
            var prefix = string.Concat(buffer.Text.AsSpan(0, buffer.SelectionStart), accepted.ToString());
            var filtered = Validate(prefix, buffer.Text[buffer.SelectionEnd..], element);
            if (filtered is null) continue;
            accepted.Append(filtered);
            kept++;
        }

        if (accepted.Length == 0) return;
        buffer.Replace(accepted.ToString());
        Changed(before);
    }

    /// <summary>The index in the shown text of text index <paramref name="index"/> (they differ for masked text).</summary>
    public int DisplayIndex(int index) => IsMasked ? buffer.ElementsBefore(index) : index;

    /// <summary>Updates the caret blink.</summary>
    protected internal override void LateUpdate()
    {
        if (!focused) return;
        var rate = CaretBlinkRate;
        var shown = rate <= 0f || (EngineHost.Current.Time.UnscaledTime - blinkStart) * rate % 1.0 < 0.5;
        if (shown == caretShown) return;
        caretShown = shown;
        caret?.SetVerticesDirty();
    }

    private bool IsMasked => contentType is ContentType.Password or ContentType.Pin;

    private void Focus()
    {
        if (focused || !IsInteractable()) return;
        focused = true;
        textAtFocus = buffer.Text;
        if (OnFocusSelectAll) buffer.SelectAll();
        EnsureCaret();
        CaretMoved();
    }

    private void PlaceCaret(Vector2 screen, bool extend)
    {
        if (TextComponent is not { } text) return;
        var local = text.Rect.InverseTransformPoint(new Vector3(screen, 0f));
        var r = text.Rect.LocalRect;
        var x = local.X - r.X;
        var yDown = r.YMax - local.Y;
        var layout = text.Layout;
        if (layout.Lines.Count == 0)
        {
            buffer.MoveTo(0, extend);
            CaretMoved();
            return;
        }

        var line = layout.Lines[^1];
        foreach (var l in layout.Lines)
        {
            if (yDown < l.Top + l.Height)
            {
                line = l;
                break;
            }
        }

        var displayIndex = line.FirstIndex;
        var lastEnd = line.FirstIndex;
        for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            var glyph = layout.Glyphs[g];
            if (x < glyph.PenX + glyph.Advance / 2f)
            {
                displayIndex = glyph.Index;
                goto Found;
            }

            lastEnd = glyph.Index + char.ConvertFromUtf32(glyph.Codepoint).Length;
        }

        displayIndex = lastEnd;
    Found:
        buffer.MoveTo(TextIndex(displayIndex), extend);
        CaretMoved();
    }

    /// <summary>The text index of display index <paramref name="displayIndex"/>.</summary>
    private int TextIndex(int displayIndex)
    {
        if (!IsMasked) return displayIndex;
        var stops = TextEditBuffer.Boundaries(buffer.Text);
        return stops[Math.Clamp(displayIndex, 0, stops.Length - 1)];
    }

    private void Edit(Action change)
    {
        var before = buffer.Text;
        change();
        Changed(before);
    }

    private void Changed(string before)
    {
        UpdateLabel();
        CaretMoved();
        if (before != buffer.Text) OnValueChanged.Invoke(buffer.Text);
    }

    private void SetText(string? value, bool notify)
    {
        var before = buffer.Text;
        var caretAt = buffer.Caret;
        var clean = Sanitize(value ?? "");
        buffer.SetText(clean);
        buffer.MoveTo(Math.Min(caretAt, clean.Length));
        UpdateLabel();
        RefreshCaret();
        if (notify && before != clean && !IsDestroyed) OnValueChanged.Invoke(clean);
    }

    /// <summary>Keeps what the content type and the limit allow of a whole text.</summary>
    private string Sanitize(string value)
    {
        var result = new StringBuilder(value.Length);
        var count = 0;
        var e = StringInfo.GetTextElementEnumerator(value);
        while (e.MoveNext())
        {
            if (characterLimit > 0 && count >= characterLimit) break;
            var element = e.GetTextElement();
            if (element == "\n" && LineType != LineType.MultiLineNewline) continue;
            var filtered = contentType == ContentType.Standard ? element : Validate(result.ToString(), "", element);
            if (filtered is null) continue;
            result.Append(filtered);
            count++;
        }

        return result.ToString();
    }

    /// <summary>The element as it may be inserted between <paramref name="before"/> and <paramref name="after"/>, or null when the content type refuses it.</summary>
    private string? Validate(string before, string after, string element)
    {
        var c = element[0];
        var single = element.Length == 1;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (single && char.IsAsciiDigit(c) && !(before.Length == 0 && after.StartsWith('-'))) return element;
                return c == '-' && before.Length == 0 && !after.Contains('-') ? element : null;
            case ContentType.DecimalNumber:
                if (single && char.IsAsciiDigit(c) && !(before.Length == 0 && after.StartsWith('-'))) return element;
                if (c == '-' && before.Length == 0 && !after.Contains('-')) return element;
                return c == '.' && !before.Contains('.') && !after.Contains('.') ? element : null;
            case ContentType.Pin:
                return single && char.IsAsciiDigit(c) ? element : null;
            case ContentType.Alphanumeric:
                return single && char.IsAsciiLetterOrDigit(c) ? element : null;
            case ContentType.Name:
                if (c == ' ') return before.Length == 0 || before.EndsWith(' ') ? null : element;
                if (c == '\'') return before.EndsWith('\'') ? null : element;
                if (!char.IsLetter(element, 0)) return null;
                return before.Length == 0 || before.EndsWith(' ') ? element.ToUpper(CultureInfo.CurrentCulture) : element;
            case ContentType.EmailAddress:
                if (!single) return null;
                if (c == '@') return before.Contains('@') || after.Contains('@') ? null : element;
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c) ? element : null;
            default:
                return element;
        }
    }

    private void UpdateLabel()
    {
        if (TextComponent is { IsDestroyed: false } text)
        {
            text.SupportRichText = false;
            text.Text = IsMasked ? new string(AsteriskChar, buffer.Length) : buffer.Text;
        }

        if (Placeholder is { IsDestroyed: false } placeholder) placeholder.Enabled = buffer.Text.Length == 0;
    }

    private void CaretMoved()
    {
        blinkStart = EngineHost.HasCurrent ? EngineHost.Current.Time.UnscaledTime : 0;
        caretShown = true;
        RefreshCaret();
    }

    private void RefreshCaret() => caret?.SetVerticesDirty();

    private void EnsureCaret()
    {
        if (caret is { IsDestroyed: false } || TextComponent is not { IsDestroyed: false } text) return;
        var holder = new SceneObject(Name + " Caret", ui: true);
        holder.SetParent(text.SceneObject, worldPositionStays: false);
        var rect = holder.Rect!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        caret = holder.AddComponent<UITextCaret>();
        caret.Field = this;
    }
}
