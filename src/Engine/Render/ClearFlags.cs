namespace Tarnvale.Engine.Render;

/// <summary>What a camera or pass clears before it draws.</summary>
public enum ClearFlags
{
    /// <summary>Clear colour and depth: the first camera of a frame.</summary>
    SolidColor,

    /// <summary>Clear depth only: a camera drawn over another keeps its picture.</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}
