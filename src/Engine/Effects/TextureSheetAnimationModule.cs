using Tarnvale.Engine.Scenes;
namespace Tarnvale.Engine.Effects;

/// <summary>
/// Plays the texture as a grid of frames over each particle's life: <see cref="TilesX"/> ×
/// <see cref="TilesY"/> tiles, read left to right from the top row. <see cref="FrameOverTime"/> (0..1
/// of the frames) is read at the particle's normalised age, repeated <see cref="Cycles"/> times.
/// </summary>
public sealed class TextureSheetAnimationModule
{
    [SerializeField]
    public bool Enabled { get; set; }

    [SerializeField]
    public int TilesX { get; set; } = 1;

    [SerializeField]
    public int TilesY { get; set; } = 1;

    [SerializeField]
    public MinMaxCurve FrameOverTime { get; set; } = MinMaxCurve.Of(Animation.AnimationCurve.Linear(0f, 0f, 1f, 1f));

    /// <summary>Frame the sheet starts at (0..frames-1), added to the frame over time.</summary>
    [SerializeField]
    public MinMaxCurve StartFrame { get; set; } = 0f;

    [SerializeField]
    public float Cycles { get; set; } = 1f;

    /// <summary>An independent copy, so two systems never share one module.</summary>
    internal TextureSheetAnimationModule Clone() => (TextureSheetAnimationModule)MemberwiseClone();
}
