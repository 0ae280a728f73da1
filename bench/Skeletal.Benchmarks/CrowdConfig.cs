using BenchmarkDotNet.Configs;

namespace Tarnvale.Skeletal.Benchmarks;

/// <summary>Adds each row's ratio to the plain loop that also skins the vertices, beside the Ratio to the bones-only loop.</summary>
public sealed class CrowdConfig : ManualConfig
{
    public CrowdConfig() => AddColumn(new PeerRatioColumn(nameof(CrowdBenchmarks.PlainLoopWithVertices), "Ratio to skinning loop"));
}
