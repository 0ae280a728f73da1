using System.Numerics;

namespace Tarnvale.Engine.Input;

/// <summary>
/// One finger during one frame. Positions are screen pixels with the origin at the bottom-left and y up.
/// </summary>
/// <param name="FingerId">Stable for the life of the touch; the mouse's left button is finger 0.</param>
/// <param name="Position">Where the finger is now.</param>
/// <param name="DeltaPosition">How far it moved since the last frame.</param>
/// <param name="Phase">Began, moved, stationary, ended or canceled.</param>
/// <param name="RawPosition">Where the touch began.</param>
/// <param name="DeltaTime">Seconds since the touch last changed.</param>
/// <param name="TapCount">Taps in quick succession at about the same place, counting this one.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 RawPosition, float DeltaTime, int TapCount = 1);
