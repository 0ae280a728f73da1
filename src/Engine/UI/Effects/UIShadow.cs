using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI.Graphics;

namespace Tarnvale.Engine.UI.Effects;

/// <summary>Draws a copy of the graphic on its object behind it, shifted by <see cref="EffectDistance"/> in the effect colour.</summary>
public class UIShadow : Behaviour, IMeshModifier
{
    private Color effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 effectDistance = new(1f, -1f);
    private bool useGraphicAlpha = true;

    [SerializeField]
    public Color EffectColor
    {
        get => effectColor;
        set
        {
            effectColor = value;
            Refresh();
        }
    }

    /// <summary>The offset of the copy in UI units (x right, y up).</summary>
    [SerializeField]
    public Vector2 EffectDistance
    {
        get => effectDistance;
        set
        {
            effectDistance = value;
            Refresh();
        }
    }

    /// <summary>Multiplies the effect colour's alpha by each vertex's alpha, so a faded text fades its shadow.</summary>
    [SerializeField]
    public bool UseGraphicAlpha
    {
        get => useGraphicAlpha;
        set
        {
            useGraphicAlpha = value;
            Refresh();
        }
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => Refresh();

    public virtual void ModifyMesh(UIMesh mesh) => AddCopy(mesh, mesh.QuadCount, effectDistance);

    /// <summary>Puts a recoloured copy of the last <paramref name="quads"/> quads, shifted, underneath.</summary>
    protected void AddCopy(UIMesh mesh, int quads, Vector2 offset) =>
        mesh.PrependCopy(quads, offset, c => effectColor with { A = useGraphicAlpha ? effectColor.A * c.A : effectColor.A });

    protected void Refresh()
    {
        if (IsDestroyed) return;
        SceneObject.GetComponent<UIGraphic>()?.SetVerticesDirty();
    }
}
