using Tarnvale.Lua.Binding;

/// <summary>The direction in which a grid fills a line. No value is 0, so an unset axis is neither.</summary>
[LuaBind]
public enum Axis
{
    /// <summary>Cards fill a row left to right, rows follow downward; the list scrolls vertically.</summary>
    Horizontal = 1,

    /// <summary>Cards fill a column top to bottom, columns follow to the right; the list scrolls horizontally.</summary>
    Vertical = 2,
}
