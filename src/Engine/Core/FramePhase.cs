namespace Tarnvale.Engine.Core;

/// <summary>The points of a frame where engine systems (input, tweens, script beats) tick.</summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue drained: input polling and pointer events.</summary>
    Input,

    /// <summary>Each fixed step, after the behaviours' fixed updates.</summary>
    Fixed,

    /// <summary>After the behaviours' updates and the routines.</summary>
    Update,

    /// <summary>After the behaviours' late updates.</summary>
    Late,
}
