namespace Tarnvale.Engine.Animation;

/// <summary>The kinds of controller parameters.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it sets back to false.</summary>
    Trigger,
}
