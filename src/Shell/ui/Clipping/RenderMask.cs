using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

/// <summary>
/// Clips one material of its object (a particle system's, a mesh's or a UI image's) to a rectangle
/// mask. It does not follow scrolling by itself: scripts call <see cref="Refresh"/>.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class RenderMask : Behaviour
{
    /// <summary>Which material is clipped; with <see cref="MaskType.Both"/> the one already in <see cref="mt"/>.</summary>
    public MaskType maskTye;

    public RectMask? Mask;

    public ScrollView? Rect;

    /// <summary>The material clipped.</summary>
    public Material? mt;

    /// <summary>Stores the mask and the scroll view and reads the material again.</summary>
    public void Init(RectMask? rectMask2D, ScrollView? scrollRect)
    {
        Mask = rectMask2D;
        Rect = scrollRect;
        ReadMaterial();
    }

    /// <summary>Clips again, if a material is known.</summary>
    public void Refresh()
    {
        if (mt is not null) Clip();
    }

    protected override void Awake() => ReadMaterial();

    protected override void OnEnable() => Clip();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) Clip();
    }

    private void ReadMaterial()
    {
        switch (maskTye)
        {
            case MaskType.Particle:
                if (GetComponent<ParticleSystem>() is null || GetComponent<ParticleSystemRenderer>() is not { } particles)
                {
                    Missing(nameof(ParticleSystem));
                    return;
                }

                mt = particles.Material;
                break;
            case MaskType.MeshRender:
                if (GetComponent<MeshRenderer>() is not { } mesh)
                {
                    Missing(nameof(MeshRenderer));
                    return;
                }

                mt = mesh.Material;
                break;
            case MaskType.Img:
                if (GetComponent<UIImage>() is not { } image)
                {
                    Missing(nameof(UIImage));
                    return;
                }

                // A private copy: the image may draw with the UI's shared default material.
                image.CustomMaterial = new Material(image.Material);
                mt = image.CustomMaterial;
                break;
        }

        if (mt is not null) Clip();
    }

    private void Missing(string component) =>
        Log.Warning(LogArea.UI, $"RenderMask on '{Name}' clips a {maskTye} material, but the object has no {component}");

    private void Clip()
    {
        if (Mask is not { IsDestroyed: false } mask || Rect is null || mt is null) return;
        MaskClip.Apply(mt, mask);
    }
}
