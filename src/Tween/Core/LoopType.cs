namespace Tarnvale.Tween.Core;

/// <summary>How a tween with several loops runs each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo = 1,

    /// <summary>Each loop continues from where the previous one ended (sequences treat this as <see cref="Restart"/>).</summary>
    Incremental = 2,
}
