/*
 * Generates bindings for a three-level class hierarchy and checks that the output compiles,
 * matches the stored snapshots and calls inherited overloads correctly. Every test runs the
 * generator afresh on the same Hierarchy source, so a change to that text affects them all and the
 * snapshots with it.
 */
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration.Tests;

/// <summary>The generated binding of a small class hierarchy, compared with its reviewed snapshot.</summary>
public sealed class HierarchyGenerationTests
{
    /// <summary>
    /// FramedPanel carries no attribute on purpose: its Clear overload must still reach TouchPanel,
    /// whose own Clear would otherwise be bound without it. Clear has one overload at each level,
    /// Click has two over two levels, and Describe is overridden.
    /// </summary>
    private const string Hierarchy = """
        using Tarnvale.Lua.Binding;

        namespace Sample;

        [LuaBind]
        public class Panel
        {
            public void Click(string button, int times) { }
            public void Clear(string button) { }
            public virtual string Describe(int depth) => "";
            public int Width { get; set; }
        }

        public class FramedPanel : Panel
        {
            public void Clear(string button, bool all) { }
        }

        [LuaBind]
        public sealed class TouchPanel : FramedPanel
        {
            public void Click(string button) { }
            public void Clear() { }
            public override string Describe(int depth) => "";
        }
        """;

    [Fact]
    public void The_generated_code_compiles_without_diagnostics()
    {
        var run = GeneratorRun.Of(Hierarchy);

        Assert.Empty(run.Result.Diagnostics);
        Assert.Empty(run.Output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
    }

    [Theory]
    [InlineData("Sample_TouchPanel_LuaBinding.g.cs")]
    [InlineData("Sample_Panel_LuaBinding.g.cs")]
    public void The_generated_binding_matches_its_snapshot(string hintName) =>
        Snapshot.Match(hintName, GeneratorRun.Of(Hierarchy).Source(hintName));

    [Fact]
    public void The_derived_group_carries_the_base_overloads_called_through_their_declaring_types()
    {
        var generated = GeneratorRun.Of(Hierarchy).Source("Sample_TouchPanel_LuaBinding.g.cs");

        Assert.Contains("((global::Sample.Panel)self).Click(", generated);
        Assert.Contains("((global::Sample.Panel)self).Clear(", generated);
        Assert.Contains("((global::Sample.FramedPanel)self).Clear(", generated);
        // Width is declared by Panel alone, so the derived binding must not repeat it.
        Assert.DoesNotContain("Width", generated);
    }
}
