namespace Tarnvale.Engine.Animation;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: pauses with a time scale of 0.</summary>
    Normal,

    /// <summary>Real time, ignoring the time scale (UI that animates while the game is paused).</summary>
    UnscaledTime,
}
