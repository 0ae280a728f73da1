using System.Numerics;
using Tarnvale.Engine.UI.Graphics;

namespace Tarnvale.Engine.UI.Effects;

/// <summary>Draws four copies of the graphic behind it, shifted diagonally by the effect distance, as an outline.</summary>
public sealed class UIOutline : UIShadow
{
    public override void ModifyMesh(UIMesh mesh)
    {
        var own = mesh.QuadCount;
        var d = EffectDistance;
        AddCopy(mesh, own, new Vector2(d.X, d.Y));
        AddCopy(mesh, own, new Vector2(d.X, -d.Y));
        AddCopy(mesh, own, new Vector2(-d.X, d.Y));
        AddCopy(mesh, own, new Vector2(-d.X, -d.Y));
    }
}
