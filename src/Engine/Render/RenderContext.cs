using System.Numerics;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.Render;

/// <summary>What a drawable needs while it submits: where to put triangles and in what space it draws.</summary>
public sealed class RenderContext(IRenderBackend backend, DrawList draw, IFontBackend? fonts, Material defaultMaterial)
{
    public IRenderBackend Backend { get; } = backend;

    /// <summary>Batches submissions; flushed by the pipeline at the end of each pass.</summary>
    public DrawList Draw { get; } = draw;

    /// <summary>Fonts for texts; null when the host has none.</summary>
    public IFontBackend? Fonts { get; } = fonts;

    /// <summary>The material drawables use when they have none.</summary>
    public Material DefaultMaterial { get; } = defaultMaterial;

    /// <summary>The camera drawing, or null in the overlay and label passes.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>The pass's world-to-clip matrix.</summary>
    public Matrix4x4 ViewProjection { get; internal set; } = Matrix4x4.Identity;

    /// <summary>Size of the pass's target in pixels.</summary>
    public int TargetWidth { get; internal set; }

    public int TargetHeight { get; internal set; }
}
