using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Render;

namespace UI;

/// <summary>
/// Confines the particle effects and meshes below it to a UI rectangle's area ("_Area": left, bottom,
/// right, top around the rectangle's world position), once, when it starts.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class EffectClip : Behaviour
{
    /// <summary>The rectangle whose area the effects keep to, set in the layout.</summary>
    public UIRect? m_rectTrans;

    /// <summary>The materials confined (the renderers' own copies).</summary>
    public List<Material> m_materialList = [];

    /// <summary>The transform of the scene object named "Canvas".</summary>
    public Transform? m_canvas;

    public float m_halfWidth;

    public float m_halfHeight;

    public float m_canvasScale;

    /// <summary>(x − half width, y − half height, x + half width, y + half height).</summary>
    public Vector4 CalculateArea(Vector3 position) =>
        new(position.X - m_halfWidth, position.Y - m_halfHeight, position.X + m_halfWidth, position.Y + m_halfHeight);

    protected override void Start()
    {
        m_canvas = SceneObject.FindByName("Canvas")?.Transform;
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>())
        {
            if (system.GetComponent<ParticleSystemRenderer>() is { } renderer) m_materialList.Add(renderer.Material);
        }

        foreach (var mesh in SceneObject.GetComponentsInChildren<MeshRenderer>()) m_materialList.Add(mesh.Material);
        if (m_rectTrans is null) return;
        m_canvasScale = m_canvas?.LocalScale.X ?? 1f;
        m_halfWidth = m_canvasScale * m_rectTrans.SizeDelta.X / 2f;
        m_halfHeight = m_canvasScale * m_rectTrans.SizeDelta.Y / 2f;
        var area = CalculateArea(m_rectTrans.Position);
        foreach (var material in m_materialList) material.SetVector("_Area", area);
    }
}
