namespace Tarnvale.Engine.Animation;

/// <summary>A named controller parameter and its value when an animator starts.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);
