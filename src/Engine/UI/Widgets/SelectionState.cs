namespace Tarnvale.Engine.UI.Widgets;

/// <summary>What a widget looks like it is doing.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>How a widget shows its state.</summary>
public enum Transition
{
    None = 0,

    /// <summary>Fades the target graphic's tint to the state's colour.</summary>
    ColorTint = 1,

    /// <summary>Shows the state's sprite on the target image.</summary>
    SpriteSwap = 2,
}
