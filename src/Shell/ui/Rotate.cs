using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;

/// <summary>Turns its object about the world's up axis at 100 degrees per second.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    /// <summary>The object's world Euler angles, advanced every frame.</summary>
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += DegreesPerSecond * Host.Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}
