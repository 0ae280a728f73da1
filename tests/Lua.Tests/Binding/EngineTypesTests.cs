/*
 * Drives UI components from Lua through GetComponent on a scene object, looking them up by short,
 * full and base type name. Each test has its own headless host and Lua state. The host is created
 * first and disposed last, so the state never outlives it.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Tests.Binding;

/// <summary>Scripts reach the UI components on a scene object by type name and drive them.</summary>
public sealed class EngineTypesTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LuaState state = new();

    public void Dispose()
    {
        state.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_script_finds_a_text_and_a_button_by_type_name_sets_the_text_and_hears_the_click()
    {
        var panel = new SceneObject("Panel", ui: true);
        var label = panel.AddComponent<UIText>();
        var button = panel.AddComponent<UIButton>();
        state.SetGlobal("panel", panel);

        state.DoString("""
            local text = panel:GetComponent("UIText")
            text.Text = "hello"
            clicks = 0
            panel:GetComponent("Tarnvale.Engine.UI.Widgets.UIButton").OnClick:AddListener(function() clicks = clicks + 1 end)
            missing = panel:GetComponent("UISlider")
            """, "@panel.lua");
        // The click is raised from C#, and the Lua listener runs inside Invoke, so clicks is
        // already 1 when it is read below.
        button.OnClick.Invoke();

        Assert.Equal("hello", label.Text);
        Assert.Equal(1L, state.DoString("return clicks")[0]);
        // A name that matches no component on the panel gives nil instead of an error.
        Assert.Null(state.DoString("return missing")[0]);
    }

    [Fact]
    public void A_base_type_name_finds_a_derived_component()
    {
        var panel = new SceneObject("Panel", ui: true);
        var label = panel.AddComponent<UIText>();
        // Only a UIText was added, so this match can come only through its base type.
        Assert.Same(label, panel.GetComponent("UIGraphic"));
        Assert.Null(panel.GetComponent("UIButton"));
    }
}
