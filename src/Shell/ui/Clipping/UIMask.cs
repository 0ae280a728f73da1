using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

/// <summary>
/// Clips the particle effects and meshes on its object and below it to a UI rectangle mask, and keeps
/// them clipped while a scroll view moves (the effects' materials read "_ClipRect").
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class UIMask : Behaviour
{
    /// <summary>The mask whose rectangle clips.</summary>
    public RectMask? Mask;

    /// <summary>The scroll view to follow, if any.</summary>
    public ScrollView? Rect;

    /// <summary>The materials clipped (the renderers' own copies).</summary>
    public List<Material> m_matList = [];

    private ScrollView? followed;
    private UIRect? watched;

    protected override void Start() => Init(Mask, null);

    /// <summary>Collects the effect materials below, stores the mask and the scroll view, and clips.</summary>
    public void Init(RectMask? rectMask2D, ScrollView? scrollRect)
    {
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>())
        {
            if (system.GetComponent<ParticleSystemRenderer>() is { } renderer) m_matList.Add(renderer.Material);
        }

        foreach (var mesh in SceneObject.GetComponentsInChildren<MeshRenderer>()) m_matList.Add(mesh.Material);
        Mask = rectMask2D;
        Rect = scrollRect;
        // The mask's rectangle is laid out after the first frame starts (canvas scaling comes later),
        // and may move with its screen: the clip follows it as well as the scroll view.
        if (watched is not null) watched.GeometryChanged -= OnMaskMoved;
        watched = rectMask2D?.Rect;
        if (watched is not null) watched.GeometryChanged += OnMaskMoved;
        if (scrollRect is not null && !ReferenceEquals(followed, scrollRect))
        {
            followed?.OnValueChanged.RemoveListener(OnScrolled);
            scrollRect.OnValueChanged.AddListener(OnScrolled);
            followed = scrollRect;
        }

        SetClip();
    }

    /// <summary>Writes the mask's rectangle into every collected material.</summary>
    public void SetClip()
    {
        if (Mask is not { IsDestroyed: false } mask) return;
        foreach (var material in m_matList) MaskClip.Apply(material, mask);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) SetClip();
    }

    protected override void OnDestroy()
    {
        followed?.OnValueChanged.RemoveListener(OnScrolled);
        if (watched is not null) watched.GeometryChanged -= OnMaskMoved;
    }

    private void OnScrolled(Vector2 position) => SetClip();

    private void OnMaskMoved(UIRect rect) => SetClip();
}
