using Tarnvale.Lua.Binding;

namespace Tarnvale.Lua.Benchmarks;

/// <summary>The static target of the call benchmark, bound by the generator and reached by the peers too.</summary>
[LuaBind(Path = "BenchTarget")]
public static class BenchTarget
{
    public static int Twice(int value) => value * 2;
}
