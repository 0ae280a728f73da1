namespace Tarnvale.Engine.Text;

/// <summary>What happens to a line wider than the box.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break lines at word (or ideograph) boundaries to fit the width.</summary>
    Wrap = 0,

    /// <summary>Keep lines whole; they run past the box.</summary>
    Overflow = 1,
}

/// <summary>What happens to lines below the box.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height entirely are not shown.</summary>
    Truncate = 0,

    /// <summary>Every line is shown, running past the box.</summary>
    Overflow = 1,
}
