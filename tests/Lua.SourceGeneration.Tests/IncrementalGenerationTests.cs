/*
 * Checks the generator's incremental behaviour by running it, editing one syntax tree and running
 * it again with the same driver. The driver from GeneratorRun.TrackingDriver records a reason for
 * each step's output, and the tests read those reasons under the names in TrackingNames. A second
 * test walks the models the steps produce and asserts that they hold no compiler objects.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Tarnvale.Lua.SourceGeneration.Tests;

/// <summary>An edit that leaves every bound type's shape alone regenerates nothing; one that changes a shape does.</summary>
public sealed class IncrementalGenerationTests
{
    private const string Bound = """
        using Tarnvale.Lua.Binding;
        namespace Sample;

        /// <summary>A gauge scripts read.</summary>
        [LuaBind]
        public class Gauge
        {
            public void Fill(int amount) { var total = amount; }
            public int Level { get; set; }
        }
        """;

    private const string Unrelated = """
        namespace Sample;
        public class Helper { public int Count; }
        """;

    /// <summary>
    /// The text to replace must occur in the chosen file. The last column says which outcome the
    /// test demands: false means each tracked step stays cached or unchanged, true means at least
    /// one binding and one output were modified. A summary counts as shape because it ends up in
    /// the stubs.
    /// </summary>
    public static TheoryData<string, int, string, string, bool> Edits => new()
    {
        // what, which file, replaced text, replacement, whether the bound shape changed
        { "a type elsewhere", 1, "public int Count;", "public int Count; public string Name = \"\";", false },
        { "a method body of the bound type", 0, "var total = amount;", "var total = amount * 2;", false },
        { "a comment beside the bound type", 0, "namespace Sample;", "namespace Sample; // gauges", false },
        { "a private member of the bound type", 0, "public int Level", "private int hidden; public int Level", false },
        { "a new method of the bound type", 0, "public int Level", "public void Drain() { } public int Level", true },
        { "a parameter type of the bound type", 0, "Fill(int amount)", "Fill(float amount)", true },
        { "the bound type's summary", 0, "A gauge scripts read.", "A gauge scripts read and fill.", true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Only_an_edit_of_a_bound_shape_reruns_generation(string what, int file, string text, string replacement, bool changesShape)
    {
        var compilation = GeneratorRun.Compile("Sample", [Bound, Unrelated]);
        // The first run fills the cache. Drivers are immutable, so the one returned here must be
        // kept: running the driver from before this call would start from nothing and report
        // everything as new. The almost empty documentation file gives the ReferenceDocs step an
        // input to track.
        var driver = GeneratorRun.TrackingDriver([new InMemoryAdditionalText("Lib.xml", "<doc><members/></doc>")]).RunGenerators(compilation);

        // Trees keep the order of the sources passed to Compile, so 0 is Bound and 1 is Unrelated.
        var tree = compilation.SyntaxTrees.ElementAt(file);
        var source = tree.GetText().ToString();
        // Without this check a misspelt row would replace nothing, and the rows expecting no
        // change would pass without testing anything.
        Assert.Contains(text, source);
        var edited = compilation.ReplaceSyntaxTree(tree, tree.WithChangedText(SourceText.From(source.Replace(text, replacement))));
        var result = driver.RunGenerators(edited).GetRunResult().Results.Single();

        var outputs = result.TrackedOutputSteps.SelectMany(step => step.Value).SelectMany(run => run.Outputs).Select(o => o.Reason).ToList();
        var bindings = result.TrackedSteps[TrackingNames.Bindings].SelectMany(run => run.Outputs).Select(o => o.Reason).ToList();
        // Assert.All passes on an empty list, so the check at the end would prove nothing if no
        // output had been tracked.
        Assert.NotEmpty(outputs);
        if (changesShape)
        {
            // Looks for one modified entry instead of requiring it of all, since an edit to one
            // type need not change every output.
            Assert.Contains(IncrementalStepRunReason.Modified, bindings);
            Assert.Contains(IncrementalStepRunReason.Modified, outputs);
            return;
        }

        // Checks the steps one by one, so a failure names the step where the cache was first lost
        // and not merely the final output. Unchanged is accepted beside Cached: the step ran
        // again, but its result compared equal, so nothing after it has to rerun.
        foreach (var name in new[] { TrackingNames.MarkedTypes, TrackingNames.ListedTypes, TrackingNames.ReferenceDocs, TrackingNames.Bindings })
        {
            var reasons = result.TrackedSteps[name].SelectMany(run => run.Outputs).Select(o => o.Reason);
            Assert.All(reasons, reason => Assert.True(reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, $"{name} was {reason} after an edit of {what}"));
        }

        Assert.All(outputs, reason => Assert.True(reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, $"an output was {reason} after an edit of {what}"));
    }

    [Fact]
    public void The_models_hold_no_compiler_objects()
    {
        var result = GeneratorRun.Run(GeneratorRun.Compile("Sample", [Bound]), null, out _).Result.Results.Single();

        foreach (var step in new[] { TrackingNames.MarkedTypes, TrackingNames.ListedTypes, TrackingNames.Bindings })
        {
            foreach (var (value, _) in result.TrackedSteps[step].SelectMany(run => run.Outputs))
            {
                AssertNoCompilerObjects(value, step, depth: 0);
            }
        }
    }

    /// <summary>Walks a model's properties: a symbol, node or compilation in one would pin a compilation and defeat the cache.</summary>
    private static void AssertNoCompilerObjects(object? value, string step, int depth)
    {
        // Ends the walk at simple values. Strings must stop here because they are also enumerable
        // and would be walked character by character; the depth limit ends the recursion if a
        // model refers back to itself.
        if (value is null || value is string || value.GetType().IsPrimitive || depth > 12) return;
        Assert.False(value is ISymbol or SyntaxNode or Compilation or SemanticModel or SyntaxTree or Location, $"{step} holds a {value.GetType().Name}");
        if (value is System.Collections.IEnumerable items)
        {
            foreach (var item in items) AssertNoCompilerObjects(item, step, depth + 1);
            return;
        }

        // Indexers are left out because GetValue needs arguments for them. Only properties
        // declared in Tarnvale namespaces are followed, so the walk doesn't wander into framework
        // types such as DateTime, whose Date property returns another DateTime.
        foreach (var property in value.GetType().GetProperties().Where(p => p.GetIndexParameters().Length == 0 && p.DeclaringType?.Namespace?.StartsWith("Tarnvale", StringComparison.Ordinal) == true))
        {
            AssertNoCompilerObjects(property.GetValue(value), step, depth + 1);
        }
    }
}
