/*
 * Checks how XML documentation summaries are turned into description lines in the generated Lua
 * stubs. One group of tests reads summaries from the bound source itself, through Documented and
 * GeneratorRun.Stub. The other compiles a library to an image and passes its documentation as an
 * additional file, next to files that can't be used, to show that summaries then come from that
 * file.
 */
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration.Tests;

/// <summary>Documentation summaries reach the LuaLS stubs, from the source and from other assemblies' documentation files.</summary>
public sealed class StubDocumentationTests
{
    /// <summary>
    /// Covers each place a summary can stand: type, constructor, overloaded method, property,
    /// constant, event and enum. Drain has none, as the contrast. The markup inside, such as para,
    /// see, paramref and c, is there to be converted.
    /// </summary>
    private const string Documented = """
        using Tarnvale.Lua.Binding;
        namespace Sample;

        /// <summary>
        /// A gauge scripts read and fill.
        /// <para>It never goes past <see cref="Gauge.Capacity"/>.</para>
        /// </summary>
        [LuaBind]
        public class Gauge
        {
            /// <summary>Creates an empty gauge.</summary>
            public Gauge() { }

            /// <summary>Adds <paramref name="amount"/>, up to the capacity; <see langword="null"/> stays as it is.</summary>
            public void Fill(int amount) { }

            /// <summary>Adds a fraction of the capacity.</summary>
            public void Fill(float fraction) { }

            public void Drain() { }

            /// <summary>How full the gauge is, in <c>0..Capacity</c>.</summary>
            public int Level { get; set; }

            /// <summary>The most the gauge holds.</summary>
            public const int Capacity = 100;

            /// <summary>Raised when the gauge is full.</summary>
            public event System.Action? Filled;
        }

        /// <summary>How a gauge looks.</summary>
        [LuaBind]
        public enum GaugeStyle { Bar, Dial }
        """;

    [Fact]
    public void A_documented_members_summary_is_a_description_line_of_its_stub()
    {
        var stub = GeneratorRun.Of(Documented).Stub("Sample.Gauge");

        // The para element starts a second description line, and the cref becomes a name in
        // backticks. Both lines must come directly before the class annotation.
        Assert.Contains("--- A gauge scripts read and fill.\n--- It never goes past `Gauge.Capacity`.\n---@class Sample.Gauge\n", stub);
        Assert.Contains("--- Adds `amount`, up to the capacity; `nil` stays as it is.\n---@param amount integer\n", stub);
        // Fields take the summary at the end of their own annotation line, unlike methods and
        // types, which get separate lines above.
        Assert.Contains("---@field Level integer How full the gauge is, in `0..Capacity`.\n", stub);
        Assert.Contains("---@field Filled LuaEvent Raised when the gauge is full.\n", stub);
        Assert.Contains("--- Creates an empty gauge.\n---@return Sample.Gauge\nfunction Sample.Gauge.New() end", stub);
        // Blank lines are collapsed first, so the check holds whether or not an empty line
        // precedes the undocumented function.
        Assert.Contains("\nfunction Sample.Gauge:Drain() end", stub.Replace("\n\n", "\n"));
        Assert.Contains("--- How a gauge looks.\n---@enum Sample.GaugeStyle\n", GeneratorRun.Of(Documented).Stub("Sample.GaugeStyle"));
    }

    [Fact]
    public void The_documented_stub_matches_its_snapshot() =>
        Snapshot.Match("Sample.Gauge.lua", GeneratorRun.Of(Documented).Stub("Sample.Gauge"));

    [Fact]
    public void A_type_of_another_assembly_takes_its_summaries_from_that_assemblys_documentation_file()
    {
        var (library, xml) = Library();
        const string source = """
            using Tarnvale.Lua.Binding;
            [assembly: LuaBindType(typeof(Lib.Gadget), Path = "Gadget")]
            """;

        // Only Lib.xml is usable. The second file is cut off in the middle, and the third declares
        // nested entities: a is 10 characters, b 100, c 1,000 and d 10,000, so its summary would
        // come to 100,000. That file also names Lib.Gadget, so the exact summary asserted below
        // must have come from Lib.xml in spite of both neighbours.
        var withDocs = GeneratorRun.Of(source, [library], [new InMemoryAdditionalText("/refs/Lib.xml", xml), new InMemoryAdditionalText("/refs/broken.xml", "<doc><members>"), new InMemoryAdditionalText("/refs/A-entities.xml", EntityBomb)]).Stub("Gadget");
        var without = GeneratorRun.Of(source, [library]).Stub("Gadget");

        Assert.Contains("--- A gadget from a library, bound by the assembly that uses it.\n---@class Gadget\n", withDocs);
        Assert.Contains("--- Turns the gadget by `degrees`; see `Gadget.Angle`.\n---@param degrees number\n", withDocs);
        Assert.DoesNotContain("--- ", without);
    }

    /// <summary>A file whose entities would expand without bound if a document type were processed.</summary>
    private const string EntityBomb = """
        <?xml version="1.0"?>
        <!DOCTYPE doc [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;"><!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;">]>
        <doc><members><member name="T:Lib.Gadget"><summary>&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;</summary></member></members></doc>
        """;

    /// <summary>A library compiled to an image, as a build references it: its symbols carry no documentation, its file does.</summary>
    private static (MetadataReference Reference, string Xml) Library()
    {
        var compilation = GeneratorRun.Compile("Lib", ["""
            namespace Lib;
            /// <summary>A gadget from a library, bound by the assembly that uses it.</summary>
            public class Gadget
            {
                /// <summary>Turns the gadget by <paramref name="degrees"/>; see <see cref="Angle"/>.</summary>
                public void Turn(float degrees) { }

                /// <summary>The angle turned so far.</summary>
                public float Angle { get; set; }
            }
            """]);
        using var image = new MemoryStream();
        using var documentation = new MemoryStream();
        var emitted = compilation.Emit(image, xmlDocumentationStream: documentation);
        // A failed Emit returns its errors instead of throwing, so without this check the test
        // would fail later with a puzzling message about a missing type.
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        // ToArray copies the bytes, so the reference and the text outlive the two streams, which
        // are disposed on return. An image holds metadata only, which is why the summaries have to
        // travel separately as XML.
        return (MetadataReference.CreateFromImage(image.ToArray()), System.Text.Encoding.UTF8.GetString(documentation.ToArray()));
    }
}
