using Tarnvale.Engine.Scenes;
namespace Tarnvale.Engine.Effects;

/// <summary>A factor on each particle's start size over its life.</summary>
public sealed class SizeOverLifetimeModule
{
    [SerializeField]
    public bool Enabled { get; set; }

    [SerializeField]
    public MinMaxCurve Size { get; set; } = 1f;

    /// <summary>An independent copy, so two systems never share one module.</summary>
    internal SizeOverLifetimeModule Clone() => (SizeOverLifetimeModule)MemberwiseClone();
}
