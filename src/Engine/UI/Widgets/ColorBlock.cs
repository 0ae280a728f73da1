using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>The tints of a colour-tint transition, per state, and how fast they fade.</summary>
public sealed record ColorBlock
{
    public Color NormalColor { get; init; } = Color.White;

    public Color HighlightedColor { get; init; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; init; } = new(0.78f, 0.78f, 0.78f);

    public Color SelectedColor { get; init; } = new(0.96f, 0.96f, 0.96f);

    public Color DisabledColor { get; init; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Multiplies every tint (values above 1 brighten).</summary>
    public float ColorMultiplier { get; init; } = 1f;

    /// <summary>Seconds a change of tint takes.</summary>
    public float FadeDuration { get; init; } = 0.1f;

    public static ColorBlock Default { get; } = new();

    /// <summary>The tint of a state.</summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    } * ColorMultiplier;
}
