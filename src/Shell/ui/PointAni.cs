using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Lua.Binding;

/// <summary>Spins its object about its own up axis.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class PointAni : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float m_RotateSpeed = 100f;

    protected override void Update() =>
        Transform.Rotate(new Vector3(0f, m_RotateSpeed * Host.Time.DeltaTime, 0f));
}
