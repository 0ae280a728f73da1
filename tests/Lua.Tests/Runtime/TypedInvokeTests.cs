/*
 * Calls one script function through Invoke with different argument types and checks which Lua
 * values arrive. The function writes the type and text of each argument into the global seen, and
 * Seen reads that back after the call. This detour is needed because Invoke reports only whether
 * the call ran.
 */
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Tests.Runtime;

/// <summary>Typed calls into script functions hand each argument over as its untyped call would.</summary>
public sealed class TypedInvokeTests : IDisposable
{
    private readonly LuaState state = new();

    /// <summary>
    /// select('#') also counts nil arguments, so a trailing null is still recorded. math.type
    /// separates integer from float and gives nil for other values, where type takes over.
    /// </summary>
    public TypedInvokeTests() => state.DoString("""
        function describe(...)
          local parts = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            parts[i] = (math.type(v) or type(v)) .. ":" .. tostring(v)
          end
          seen = table.concat(parts, " ")
        end
        """);

    public void Dispose() => state.Dispose();

    private string Seen() => (string)state.DoString("return seen")[0]!;

    [Fact]
    public void Numbers_booleans_enums_nullables_and_objects_arrive_as_their_lua_values()
    {
        using var describe = state.GetFunction("describe")!;
        // Each call sits in a lambda so that its arguments keep their static types; one shared
        // object array would box them all.
        var cases = new (Func<bool> Call, string Expected)[]
        {
            (() => describe.Invoke(7, true, 2.5f), "integer:7 boolean:true float:2.5"),
            (() => describe.Invoke(-3L, 0.25, "text"), "integer:-3 float:0.25 string:text"),
            (() => describe.Invoke(DayOfWeek.Tuesday, (int?)null, (int?)4), "integer:2 nil:nil integer:4"),
            (() => describe.Invoke(false, (object?)null), "boolean:false nil:nil"),
            (() => describe.Invoke((object?)1), "integer:1"),
        };
        foreach (var (call, expected) in cases)
        {
            // Checked first, since a call that did not run would leave the previous case's text in
            // seen.
            Assert.True(call());
            Assert.Equal(expected, Seen());
        }
    }
}
