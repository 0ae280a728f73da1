/*
 * Feeds small C# sources to the binding analyzer and checks which members and types it reports,
 * with what id, wording and location. Each test builds a source, often by putting members into the
 * Widget template, compiles it with GeneratorRun.Compile and reads
 * GeneratorRun.AnalyzerDiagnostics. Where the generated code matters too, GeneratorRun.Of runs the
 * generator on the same source. Library supplies a second assembly for the case where the bound
 * type is declared elsewhere.
 */
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration.Tests;

/// <summary>Each member the binding leaves out is a warning at a place it can be suppressed, saying which member and why.</summary>
public sealed class BindingDiagnosticsTests
{
    /// <summary>
    /// Each row is placed alone in Widget, so it must cause exactly one report. Types are written
    /// with their namespace because the template imports only the binding namespace, and the event
    /// row relies on the ByRef delegate that the template declares.
    /// </summary>
    public static TheoryData<string, string, string, string> Unbindable => new()
    {
        // member source, the member's script name, a word of the reason, the marked line
        { "public T Pick<T>() => default!;", "Sample.Widget.Pick", "generic", "Pick" },
        { "public void Swap(ref int a) { }", "Sample.Widget.Swap", "'a' is ref", "Swap" },
        { "public bool TryRead(out string text) { text = \"\"; return true; }", "Sample.Widget.TryRead", "'text' is out", "TryRead" },
        { "public void Fill(System.Span<int> values) { }", "Sample.Widget.Fill", "System.Span<int> cannot cross from Lua", "Fill" },
        { "public System.Span<int> Slice() => default;", "Sample.Widget.Slice", "return type System.Span<int>", "Slice" },
        { "public System.ReadOnlySpan<byte> Bytes => default;", "Sample.Widget.Bytes", "its type System.ReadOnlySpan<byte>", "Bytes" },
        { "public event Sample.ByRef? Changed;", "Sample.Widget.Changed", "handler type Sample.ByRef", "Changed" },
    };

    [Theory]
    [MemberData(nameof(Unbindable))]
    public async Task An_unbindable_member_is_reported_at_itself_with_its_name_and_reason(string member, string name, string reason, string marked)
    {
        var source = Widget(member);
        var diagnostics = await GeneratorRun.AnalyzerDiagnostics(GeneratorRun.Compile("Sample", [source]));

        var diagnostic = Assert.Single(diagnostics);
        Assert.Equal("TVL0001", diagnostic.Id);
        Assert.Equal(DiagnosticSeverity.Warning, diagnostic.Severity);
        var message = diagnostic.GetMessage();
        Assert.Contains("'" + name + "'", message);
        Assert.Contains(reason, message);
        Assert.Contains("[LuaHide]", message);
        // Cuts the reported span out of the source and compares the text, so for Pick<T>() the
        // span must cover just "Pick", without the return type or the type parameter list.
        Assert.Equal(marked, source.Substring(diagnostic.Location.SourceSpan.Start, diagnostic.Location.SourceSpan.Length));

        // The generated binding leaves the member out and says nothing about it in the code.
        var generated = GeneratorRun.Of(source).Source("Sample_Widget_LuaBinding.g.cs");
        // The name is looked for as a quoted literal, so the same word elsewhere in the generated
        // code doesn't fail the test.
        Assert.DoesNotContain("\"" + marked + "\"", generated);
        Assert.DoesNotContain("not bound", generated);
    }

    [Fact]
    public async Task Bindable_and_hidden_members_are_not_reported_and_a_pragma_suppresses_one_at_its_site()
    {
        var source = Widget("""
            public int Count { get; set; }
            public string Describe(int depth, bool brief = false) => "";
            [LuaHide] public T Hidden<T>() => default!;
            #pragma warning disable TVL0001 // the typed form is for C# callers
            public T Suppressed<T>() => default!;
            #pragma warning restore TVL0001
            public T Reported<T>() => default!;
            """);

        var diagnostics = await GeneratorRun.AnalyzerDiagnostics(GeneratorRun.Compile("Sample", [source]));

        Assert.Contains("'Sample.Widget.Reported'", Assert.Single(diagnostics).GetMessage());
    }

    [Fact]
    public async Task A_generic_marked_type_is_reported_and_generates_nothing()
    {
        const string source = """
            using Tarnvale.Lua.Binding;
            namespace Sample;
            [LuaBind] public class Box<T> { public T Value { get; set; } = default!; }
            [LuaBind] public class Plain { public int Value { get; set; } }
            """;

        // Assert.Single also proves that the property of type T inside Box adds no second report
        // of its own.
        var diagnostic = Assert.Single(await GeneratorRun.AnalyzerDiagnostics(GeneratorRun.Compile("Sample", [source])));
        var run = GeneratorRun.Of(source);

        Assert.Equal("TVL0002", diagnostic.Id);
        Assert.Contains("Sample.Box<T>", diagnostic.GetMessage());
        Assert.DoesNotContain(run.Result.Results.Single().GeneratedSources, s => s.HintName.Contains("Box"));
        // Plain is the control: its binding shows that the generator did run, so the absence of
        // Box means that type alone was skipped.
        Assert.Contains(run.Result.Results.Single().GeneratedSources, s => s.HintName == "Sample_Plain_LuaBinding.g.cs");
    }

    [Fact]
    public async Task A_member_of_another_assemblys_type_is_reported_at_the_attribute_that_binds_it()
    {
        var library = Library();
        const string source = """
            using Tarnvale.Lua.Binding;
            [assembly: LuaBindType(typeof(Lib.Gadget), Path = "Gadget")]
            [assembly: LuaBindType(typeof(Lib.Plain), Path = "Plain")]
            """;

        var diagnostic = Assert.Single(await GeneratorRun.AnalyzerDiagnostics(GeneratorRun.Compile("Sample", [source], [library])));

        // The reported name starts with the Path given in the attribute, not with the type's C#
        // name Lib.Gadget.
        Assert.Contains("'Gadget.Take'", diagnostic.GetMessage());
        Assert.Equal(1, diagnostic.Location.GetLineSpan().StartLinePosition.Line);
    }

    /// <summary>
    /// Refers to the compilation directly instead of an emitted image. Gadget's symbols therefore
    /// still have source locations, but in Lib's syntax tree, which is not part of the Sample
    /// compilation that gets analyzed. Take is the one member that can't be bound; Turn and Plain
    /// must stay unreported.
    /// </summary>
    internal static MetadataReference Library() =>
        GeneratorRun.Compile("Lib", ["""
            namespace Lib;
            /// <summary>A gadget from a library, bound by the assembly that uses it.</summary>
            public class Gadget
            {
                /// <summary>Turns the gadget by <paramref name="degrees"/>; see <see cref="Plain.Value"/>.</summary>
                public void Turn(float degrees) { }
                public T Take<T>() => default!;
            }
            public class Plain { public int Value { get; set; } }
            """]).ToMetadataReference();

    private static string Widget(string members) => $$"""
        using Tarnvale.Lua.Binding;
        namespace Sample;
        public delegate void ByRef(ref int value);
        [LuaBind]
        public class Widget
        {
            {{members}}
        }
        """;
}
