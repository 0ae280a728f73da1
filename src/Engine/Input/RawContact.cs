using System.Numerics;

namespace Tarnvale.Engine.Input;

/// <summary>A contact as a source reports it: an id the device keeps for the contact, and its position (pixels, y up).</summary>
/// <param name="Id">The device's id for the contact while it lasts.</param>
/// <param name="Position">Screen pixels, origin bottom-left, y up.</param>
public readonly record struct RawContact(int Id, Vector2 Position);
