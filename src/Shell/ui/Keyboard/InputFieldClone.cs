using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// Pairs a shown text field with the one that really takes the input, and moves the focus and the caret
/// from the shown one to the real one over two frames.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class InputFieldClone : Tarnvale.Engine.Core.Behaviour
{
    /// <summary>The field that takes the input.</summary>
    public UITextField? inputFieldReal;

    /// <summary>The field that shows.</summary>
    public UITextField? inputFieldShow;

    /// <summary>Focuses the shown field, then, a frame later, the real one with its caret at the end of its text.</summary>
    public void changeFocus()
    {
        if (inputFieldShow is null) return;
        inputFieldShow.ActivateInputField();
        inputFieldShow.Select();
        StartRoutine(FocusReal(), "InputFieldClone.FocusReal");
    }

    private IEnumerator FocusReal()
    {
        yield return null;
        inputFieldShow?.MoveTextEnd(false);
        if (inputFieldReal is null) yield break;
        inputFieldReal.ActivateInputField();
        inputFieldReal.Select();
        StartRoutine(CaretToEnd(inputFieldReal), "InputFieldClone.CaretToEnd");
    }

    private static IEnumerator CaretToEnd(UITextField field)
    {
        yield return null;
        field.MoveTextEnd(false);
    }
}
