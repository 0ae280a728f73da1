namespace Tarnvale.Tween.Core;

/// <summary>The frame phase in which a tween advances.</summary>
public enum UpdateType
{
    /// <summary>In the per-frame update, after behaviours and routines.</summary>
    Normal = 0,

    /// <summary>In the late per-frame update.</summary>
    Late = 1,

    /// <summary>In each fixed (physics) step.</summary>
    Fixed = 2,
}
