namespace Tarnvale.Engine.Raylib.Windowing;

/// <summary>
/// The window could not open here: no display, a display that does not answer or refuses us, no GL
/// driver, or one window open already. <see cref="Reason"/> says which, in words for the user.
/// </summary>
public sealed class WindowOpenException(string reason) : InvalidOperationException($"Cannot open a window: {reason}")
{
    /// <summary>What stood in the way, without the "Cannot open a window" lead.</summary>
    public string Reason { get; } = reason;
}
