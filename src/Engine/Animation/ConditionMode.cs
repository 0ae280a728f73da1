namespace Tarnvale.Engine.Animation;

/// <summary>How a transition's condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool or trigger that is set.</summary>
    If,

    /// <summary>A bool that is not set.</summary>
    IfNot,

    Greater,
    Less,
    Equals,
    NotEqual,
}
