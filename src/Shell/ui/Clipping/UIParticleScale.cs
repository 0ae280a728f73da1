using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Render;

/// <summary>Shrinks the particle effects below it on screens narrower than the 720 × 1280 design, in proportion.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class UIParticleScale : Behaviour
{
    public const float m_designWidth = 720f;
    public const float m_designHeight = 1280f;

    /// <summary>The effects and their scales when collected.</summary>
    public List<ParticleInfo> m_parList = [];

    public float m_designScale;

    public float m_screenScale;

    protected override void Awake()
    {
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            m_parList.Add(new ParticleInfo { PartTrans = system.Transform, StartScale = system.Transform.LocalScale });
    }

    protected override void Start()
    {
        m_designScale = m_designWidth / m_designHeight;
        m_screenScale = (float)Graphics.ScreenWidth / Graphics.ScreenHeight;
        ChangeScale();
    }

    /// <summary>Rescales every collected effect that still exists.</summary>
    public void ChangeScale()
    {
        foreach (var info in m_parList)
        {
            if (info.PartTrans is not { IsDestroyed: false } transform) continue;
            transform.LocalScale = m_designScale > m_screenScale ? info.StartScale * (m_screenScale / m_designScale) : info.StartScale;
        }
    }
}
