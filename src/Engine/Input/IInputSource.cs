namespace Tarnvale.Engine.Input;

/// <summary>
/// Where input comes from: the window's devices (the Raylib backend) or a script of input (tests).
/// Polled once per frame on the main thread, before anything reads input.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with the devices' state now.</summary>
    void Poll(InputFrame frame);
}
