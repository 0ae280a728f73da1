using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Engine.Tests.UI;

/// <summary>A button laid over a slider (a progress bar with a hidden button on it).</summary>
public sealed class SliderWithButtonTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_click_on_the_button_counts_unless_the_slider_under_it_can_be_dragged(bool sliderInteractable, int clicks)
    {
        var bar = UIFixture.Image("bar", ui.Canvas().SceneObject, Vector2.Zero, new Vector2(400, 40)).SceneObject;
        var slider = bar.AddComponent<UISlider>();
        slider.Interactable = sliderInteractable;
        var button = UIFixture.Image("button", bar, Vector2.Zero, new Vector2(100, 40)).SceneObject.AddComponent<UIButton>();
        var count = 0;
        button.OnClick.AddListener(() => count++);

        ui.Input.MousePosition = UIFixture.Screen(0, 0);
        ui.Step();
        ui.Click(UIFixture.Screen(0, 0));

        // A slider that can move takes the press as the start of a drag, as sliders do.
        Assert.Equal(clicks, count);
    }
}
