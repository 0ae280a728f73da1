using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI.Graphics;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>The sprites of a sprite-swap transition; a state without one shows the image's own sprite.</summary>
public sealed record SpriteState
{
    public Sprite? HighlightedSprite { get; init; }

    public Sprite? PressedSprite { get; init; }

    public Sprite? SelectedSprite { get; init; }

    public Sprite? DisabledSprite { get; init; }

    /// <summary>The sprite of a state, or null for the image's own.</summary>
    public Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedSprite,
        SelectionState.Pressed => PressedSprite,
        SelectionState.Selected => SelectedSprite,
        SelectionState.Disabled => DisabledSprite,
        _ => null,
    };
}
