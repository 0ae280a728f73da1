/*
 * Checks the Lua stub files that describe the bound types to an editor. One test writes the stubs
 * of the test bindings and of the Lua library's own bindings into a temporary directory, compiles
 * them and searches their text. The other compares a stub held in memory with the engine's XML
 * documentation, which has to lie beside the test assembly.
 */
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.Loading;

namespace Tarnvale.Lua.Tests.Binding;

public sealed class StubTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("lua-stubs-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void Every_bound_type_gets_a_stub_that_is_valid_lua_with_its_api()
    {
        var written = LuaStubWriter.Write(directory, GeneratedLuaBindings.Stubs, Tarnvale.Lua.GeneratedLuaBindings.Stubs);
        Assert.Contains(written, f => f.EndsWith("Tarnvale.Lua.Tests.Fixtures.Gadget.lua", StringComparison.Ordinal));
        Assert.Contains(written, f => f.EndsWith("Transform.lua", StringComparison.Ordinal));
        Assert.Contains(written, f => f.EndsWith(LuaStubWriter.RuntimeStubName, StringComparison.Ordinal));
        // Compiled only to see that it does not fail. Annotations are comments to the compiler, so
        // their content needs the text checks below.
        foreach (var file in Directory.GetFiles(directory)) LuaCompiler.Compile(File.ReadAllText(file), "@" + Path.GetFileName(file));

        var gadget = File.ReadAllText(Path.Combine(directory, "Tarnvale.Lua.Tests.Fixtures.Gadget.lua"));
        // The line break pins the end of the annotation; without it, a class line that goes on
        // with a base type would match too.
        Assert.Contains("---@class Tarnvale.Lua.Tests.Fixtures.Gadget\n", gadget);
        Assert.Contains("---@field Where Vector3\n", gadget);
        Assert.Contains("---@field Numbers integer[]\n", gadget);
        Assert.Contains("---@field Maybe integer?\n", gadget);
        Assert.Contains("---@field Fired LuaEvent\n", gadget);
        Assert.Contains("---@enum Tarnvale.Lua.Tests.Fixtures.Gadget.Mode\n", gadget);
        Assert.Contains("---@overload fun(self, other: Tarnvale.Lua.Tests.Fixtures.Gadget): string\n", gadget);
        // Instance methods are declared with a colon and static ones, such as Twice below, with a
        // dot.
        Assert.Contains("function Tarnvale.Lua.Tests.Fixtures.Gadget:Pad(text, width, ignored) end", gadget);
        Assert.Contains("---@param width? integer", gadget);
        Assert.Contains("function Tarnvale.Lua.Tests.Fixtures.Gadget.Twice(value) end", gadget);
        Assert.Contains("---@param transform fun(arg: integer): integer", gadget);
        var derived = File.ReadAllText(Path.Combine(directory, "Tarnvale.Lua.Tests.Fixtures.SuperGadget.lua"));
        Assert.Contains("---@class Tarnvale.Lua.Tests.Fixtures.SuperGadget : Tarnvale.Lua.Tests.Fixtures.Gadget", derived);
        var transform = File.ReadAllText(Path.Combine(directory, "Transform.lua"));
        Assert.Contains("---@class Transform : Component", transform);

        // The directory already holds the same content, so a second run must report no file as
        // written.
        Assert.Empty(LuaStubWriter.Write(directory, GeneratedLuaBindings.Stubs, Tarnvale.Lua.GeneratedLuaBindings.Stubs));
    }

    [Fact]
    public void An_engine_types_summaries_reach_its_stub_from_the_engines_documentation_file()
    {
        var docs = System.Xml.Linq.XDocument.Load(Path.Combine(AppContext.BaseDirectory, "Tarnvale.Engine.xml"));
        // Single fails on a missing or repeated id. Splitting on null cuts at any whitespace, and
        // joining with one space folds the XML's line breaks and indentation.
        string Summary(string id) => string.Join(" ", docs.Descendants("member").Single(m => (string?)m.Attribute("name") == id)
            .Element("summary")!.Value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

        var stub = Tarnvale.Lua.GeneratedLuaBindings.Stubs["Transform.lua"];

        var classSummary = Summary("T:Tarnvale.Engine.Core.Transform");
        // Only the first 40 characters are compared, and Math.Min keeps the range valid for a
        // shorter summary.
        Assert.Contains("--- " + classSummary[..Math.Min(40, classSummary.Length)], stub);
        Assert.Contains("---@class Transform : Component", stub);
        // Only annotation lines may stand between the summary and the function it belongs to.
        Assert.Matches(@"\n--- Moves by an offset in world space [^\n]+\n(---@[^\n]+\n)*function Transform:Translate\(", stub);
    }
}
