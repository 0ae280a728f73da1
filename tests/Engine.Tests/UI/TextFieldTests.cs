/*
 * Checks a text field's editing keys, input filters, password display, focus events, line breaks
 * and caret placement. Field builds a focusable box with a label inside. Some tests then call
 * ActivateInputField, Insert and ProcessKey directly, while others send clicks and keys through
 * ui.Input and step frames, so the event system takes part as well. Activation selects the whole
 * text, so a test that wants to append first calls MoveTextEnd(false); otherwise the first
 * insertion replaces everything.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Engine.Tests.UI;

public sealed class TextFieldTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A limit of 0 means no limit. The text is assigned last, once the label, line type, content
    /// type and limit are in place.
    /// </summary>
    private UITextField Field(string text = "", ContentType type = ContentType.Standard, int limit = 0, LineType lines = LineType.SingleLine)
    {
        var canvas = ui.Canvas();
        var box = UIFixture.Image("field", canvas.SceneObject, Vector2.Zero, new Vector2(400, 60)).SceneObject;
        var label = UIFixture.Rect("Text", box, Vector2.Zero, new Vector2(380, 50)).AddComponent<UIText>();
        label.FontSize = 20;
        var field = box.AddComponent<UITextField>();
        field.TextComponent = label;
        field.LineType = lines;
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Text = text;
        return field;
    }

    /// <summary>
    /// A sequence of edits on a focused field, as typed text ("t:…") or keys ("k:Key", with "+s" for
    /// Shift and "+c" for Control), from a field holding the initial text with the caret at its end.
    /// </summary>
    public static TheoryData<string, string, string, string, int, string> EditResults => new()
    {
        { "type into empty", "", "t:héllo", "héllo", 5, "" },
        { "backspace", "abc", "k:Backspace", "ab", 2, "" },
        { "left then insert", "abc", "k:Left k:Left t:X", "aXbc", 2, "" },
        { "home and delete", "abc", "k:Home k:Delete", "bc", 0, "" },
        { "end after home", "abc", "k:Home k:End t:!", "abc!", 4, "" },
        { "shift-select and replace", "hello", "k:Left+s k:Left+s t:p", "help", 4, "" },
        { "select all and delete", "hello world", "k:A+c k:Backspace", "", 0, "" },
        { "word back and delete", "hello big world", "k:Backspace+c", "hello big ", 10, "" },
        { "word left", "hello big world", "k:Left+c k:Left+c t:_", "hello _big world", 7, "" },
        { "arrows collapse a selection", "abcd", "k:Left+s k:Left+s k:Right", "abcd", 4, "" },
        { "emoji is one character", "a👍🏽b", "k:Left k:Left k:Backspace", "👍🏽b", 0, "" },
        { "combining mark stays with its letter", "ne\u0301e", "k:Left k:Left k:Delete", "ne", 1, "" },
        { "delete at end does nothing", "abc", "k:Delete", "abc", 3, "" },
        { "backspace at start does nothing", "abc", "k:Home k:Backspace", "abc", 0, "" },
        { "thai and chinese", "", "t:ไทย中文", "ไทย中文", 5, "" },
        { "shift-home selects to start", "abcdef", "k:Left k:Home+s", "abcdef", 0, "abcde" },
        { "cut and paste", "abc", "k:A+c k:X+c t:> k:V+c", ">abc", 4, "" },
    };

    /// <summary>
    /// In "shift-select and replace" two shifted lefts select "lo", and typing p turns "hello" into
    /// "help" with the caret at 4. In "word left" the caret goes from 15 to 10 to 6, and the typed
    /// underscore moves it to 7. An emoji with its skin tone, or a letter with its combining mark,
    /// is stepped over and deleted as one character.
    /// </summary>
    [Theory]
    [MemberData(nameof(EditResults))]
    public void EditingMovesTheCaretAndChangesTheText(string name, string initial, string script, string expectedText, int expectedCaret, string expectedSelection)
    {
        var field = Field(initial);
        field.ActivateInputField();
        field.MoveTextEnd(false);
        // Steps are separated by spaces, so typed text in a script cannot contain one.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("t:")) field.Insert(step[2..]);
            else
            {
                var parts = step[2..].Split('+');
                var modifiers = KeyModifiers.None;
                // Any suffix other than "s" counts as Control.
                foreach (var m in parts.Skip(1)) modifiers |= m == "s" ? KeyModifiers.Shift : KeyModifiers.Control;
                field.ProcessKey(Enum.Parse<Key>(parts[0]), modifiers);
            }
        }

        // A plain equality assert would not name the case, so the message carries it.
        Assert.True(expectedText == field.Text, $"{name}: expected '{expectedText}', got '{field.Text}'");
        Assert.Equal(expectedCaret, field.CaretPosition);
        Assert.Equal(expectedSelection, field.SelectedText);
        // The label has to follow the edit at once, as no frame is stepped.
        Assert.Equal(expectedText, field.TextComponent!.Text);
    }

    /// <summary>
    /// Unwanted characters are dropped one by one and the rest is kept: a minus counts only in
    /// front, and a second point or @ is skipped. Names get a capital at the start of each word and
    /// single spaces, but the letter after an apostrophe stays small. The limit counts visible
    /// characters, so three emoji fit in 3 although each takes four UTF-16 units.
    /// </summary>
    public static TheoryData<ContentType, int, string, string> Filters => new()
    {
        { ContentType.IntegerNumber, 0, "-12a3-4", "-1234" },
        { ContentType.DecimalNumber, 0, "3.1.4x", "3.14" },
        { ContentType.Alphanumeric, 0, "ab_c 9é", "abc9" },
        { ContentType.Name, 0, "john  o'neil", "John O'neil" },
        { ContentType.EmailAddress, 0, "a b@c@d.e", "ab@cd.e" },
        { ContentType.Pin, 0, "12ab34", "1234" },
        { ContentType.Standard, 5, "héllo wörld", "héllo" },
        { ContentType.Standard, 3, "👍🏽👍🏽👍🏽👍🏽", "👍🏽👍🏽👍🏽" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void TypingKeepsWhatTheContentTypeAndLimitAllow(ContentType type, int limit, string typed, string expected)
    {
        var field = Field(type: type, limit: limit);
        field.ActivateInputField();
        field.Insert(typed);
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// Only the label is masked; Text keeps the real value. The emoji and its skin tone together
    /// make one asterisk.
    /// </summary>
    [Fact]
    public void PasswordsShowAsterisksPerCharacter()
    {
        var field = Field(type: ContentType.Password);
        field.ActivateInputField();
        field.Insert("pä👍🏽");
        Assert.Equal("pä👍🏽", field.Text);
        Assert.Equal("***", field.TextComponent!.Text);
    }

    [Fact]
    public void TypingThroughTheKeyboardFocusesSubmitsAndEnds()
    {
        var field = Field();
        var changes = new List<string>();
        var events = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(t => events.Add("submit:" + t));
        field.OnEndEdit.AddListener(t => events.Add("end:" + t));

        ui.Click(UIFixture.Screen(0, 0));
        Assert.True(field.IsFocused);
        Assert.Equal(field.SceneObject, ui.Events.SelectedObject);

        // The six letters arrive in one frame and are reported as a single change.
        ui.Input.Type("Привет");
        ui.Step();
        ui.Input.PressKey(Key.Backspace);
        ui.Step();
        // Backspace is let go before the next step so that the Enter frame cannot delete again.
        ui.Input.ReleaseKey(Key.Backspace);
        ui.Input.PressKey(Key.Enter);
        ui.Step();
        ui.Input.ReleaseKey(Key.Enter);
        ui.Step();

        Assert.Equal("Приве", field.Text);
        Assert.Equal(["Привет", "Приве"], changes);
        // Submit comes before end, and both carry the final text. Enter then also clears the event
        // system's selection.
        Assert.Equal(["submit:Приве", "end:Приве"], events);
        Assert.False(field.IsFocused);
        Assert.Null(ui.Events.SelectedObject);
    }

    [Fact]
    public void EscapeRestoresTheTextAndClickingElsewhereEndsTheEdit()
    {
        var field = Field("keep");
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        field.ActivateInputField();
        // Replaces the selected "keep", so Escape has a real change to undo. OnEndEdit then
        // receives the restored text, not the abandoned one.
        field.Insert("!!");
        field.ProcessKey(Key.Escape);
        Assert.Equal("keep", field.Text);
        Assert.Equal(["keep"], ends);

        field.ActivateInputField();
        Assert.Equal("keep", field.SelectedText);
        field.MoveTextEnd(false);
        field.Insert("?");
        // The point lies far above the 60-high box. Losing focus this way keeps the edit, unlike
        // Escape.
        ui.Click(UIFixture.Screen(0, 400));
        Assert.False(field.IsFocused);
        Assert.Equal(["keep", "keep?"], ends);
    }

    [Fact]
    public void MultiLineNewlineFieldsTakeEnterAsALineBreak()
    {
        var field = Field("a", lines: LineType.MultiLineNewline);
        field.ActivateInputField();
        field.MoveTextEnd(false);
        field.ProcessKey(Key.Enter);
        field.Insert("b");
        Assert.Equal("a\nb", field.Text);
        Assert.True(field.IsFocused);
        // Home goes to the start of the current line, index 2 just after the line break, and not
        // to the start of the text.
        field.ProcessKey(Key.Home);
        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void APressPlacesTheCaretAtTheNearestCharacter()
    {
        var field = Field("abcdef");
        field.TextComponent!.Alignment = Engine.Text.TextAnchor.MiddleLeft;
        // The first click gives focus; the second is the one whose caret position is checked.
        ui.Click(UIFixture.Screen(0, 0));
        Assert.True(field.IsFocused);
        // Each character is 10 units wide from the label's left edge at -190: x = -190 + 31 is nearest the boundary after "abc".
        ui.Click(UIFixture.Screen(-190 + 31, 0));
        Assert.Equal(3, field.CaretPosition);
        // A frame is stepped before the caret object is looked up under the label. With nothing
        // selected its mesh is a single quad.
        ui.Step();
        var caret = field.TextComponent.SceneObject.GetComponentInChildren<UITextCaret>();
        Assert.NotNull(caret);
        Assert.Equal(1, caret!.GetMesh().QuadCount);
    }
}
