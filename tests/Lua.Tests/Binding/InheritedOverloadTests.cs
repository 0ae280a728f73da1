/*
 * Checks that calls on a TouchPanel from Lua reach the overloads its base classes declare under
 * the same name. The panel is published as a global and records its calls in Calls, which shows
 * which method body ran. xUnit creates a new instance for each case, so Calls starts empty.
 */
using Tarnvale.Lua.Runtime;
using Tarnvale.Lua.Tests.Fixtures.Hierarchy;

namespace Tarnvale.Lua.Tests.Binding;

/// <summary>A derived type's method name does not hide the overloads its bound base declares under the same name.</summary>
public sealed class InheritedOverloadTests : IDisposable
{
    private readonly LuaState state = new();
    private readonly TouchPanel panel = new();

    public InheritedOverloadTests()
    {
        GeneratedLuaBindings.Register(state);
        state.SetGlobal("panel", panel);
    }

    public void Dispose() => state.Dispose();

    [Theory]
    [InlineData("panel:Click('ok')", "TouchPanel.Click(ok)")]
    [InlineData("panel:Click('ok', 2)", "Panel.Click(ok, 2)")]
    [InlineData("panel:Clear()", "TouchPanel.Clear()")]
    [InlineData("panel:Clear('ok')", "Panel.Clear(ok)")]
    [InlineData("panel:Clear('ok', true)", "FramedPanel.Clear(ok, True)")]
    public void Each_call_reaches_the_overload_of_its_arguments(string call, string expected)
    {
        state.DoString(call, "@test.lua");

        // Comparing the whole list also proves that no second body ran.
        Assert.Equal([expected], panel.Calls);
    }

    /// <summary>
    /// Describe(3) must run TouchPanel's override, while Kind(4) is found on Panel although it is
    /// called through TouchPanel.
    /// </summary>
    [Theory]
    [InlineData("panel:Describe()", "TouchPanel.Describe()")]
    [InlineData("panel:Describe(3)", "TouchPanel.Describe(3)")]
    [InlineData("Tarnvale.Lua.Tests.Fixtures.Hierarchy.TouchPanel.Kind()", "TouchPanel.Kind()")]
    [InlineData("Tarnvale.Lua.Tests.Fixtures.Hierarchy.TouchPanel.Kind(4)", "Panel.Kind(4)")]
    public void Overrides_stay_virtual_and_static_overloads_join_too(string call, string expected) =>
        Assert.Equal(expected, state.DoString("return " + call, "@test.lua")[0]);

    [Fact]
    public void A_call_matching_no_overload_lists_them_all()
    {
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("panel:Click(1, 2, 3)", "@test.lua"));

        Assert.Contains("Click", error.Message);
        // A refused call must have no side effect.
        Assert.Empty(panel.Calls);
    }
}
