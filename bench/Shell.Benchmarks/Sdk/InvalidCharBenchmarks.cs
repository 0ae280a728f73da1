using BenchmarkDotNet.Attributes;
using Varavur;

namespace Tarnvale.Shell.Benchmarks.Sdk;

/// <summary>
/// The name check of the scripts (<see cref="Tools.containsInvalidChar"/>) on clean texts, beside the
/// plain reading of the rule it keeps: every substring copied out and looked up, whose cost grows
/// with the square of the length.
/// </summary>
[MemoryDiagnoser]
public class InvalidCharBenchmarks
{
    private string text = "";

    [Params(8, 16, 32, 128)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup() => text = string.Concat(Enumerable.Repeat("Ann_Hero", Length / 8 + 1))[..Length];

    [Benchmark(Baseline = true)]
    public bool EverySubstringCopied()
    {
        if (text.Contains("/u", StringComparison.Ordinal)) return true;
        for (var start = 0; start < text.Length; start++)
        {
            for (var length = text.Length - start; length >= 1; length--)
            {
                if (EmojiNames.Keys.Contains(text.Substring(start, length))) return true;
            }
        }

        return false;
    }

    [Benchmark]
    public bool Shipped() => Tools.containsInvalidChar(text);
}
