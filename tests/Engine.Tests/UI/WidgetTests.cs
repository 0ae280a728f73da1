/*
 * Runs button and slider behaviour through whole engine frames instead of calling the widgets'
 * handlers directly. A test builds its widget under a new canvas with the Button or Slider helper,
 * scripts mouse or keyboard input on the fixture, steps frames, then asserts on state, listener
 * calls or recorded vertices. Scripted input is taken up as frames run, so a step must come
 * between setting input and asserting on its effect. Screen positions are given relative to the
 * screen centre, where the helpers place their widgets by default.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Graphics;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no canvas, input state or
    /// selection carries over from one case to the next.
    /// </summary>
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    private UIButton Button(string name = "button", Vector2? at = null)
    {
        // Centred by default, the 200×80 button covers screen pixels 260 to 460 by 600 to 680, so
        // a click at Screen(0, 0), pixel (360, 640), lands in its middle. The image goes on first:
        // it is what the pointer hits and what the tests later read as TargetGraphic.
        var image = UIFixture.Image(name, ui.Canvas().SceneObject, at ?? Vector2.Zero, new Vector2(200, 80));
        return image.SceneObject.AddComponent<UIButton>();
    }

    [Fact]
    public void ClickListenersRunInOrderAndCanBeRemoved()
    {
        var button = Button();
        var calls = new List<string>();
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match.
        Action second = () => calls.Add("second");
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(second);
        button.OnClick.AddListener(() => calls.Add("third"));

        ui.Click(UIFixture.Screen(0, 0));
        button.OnClick.RemoveListener(second);
        ui.Click(UIFixture.Screen(0, 0));
        button.OnClick.RemoveAllListeners();
        ui.Click(UIFixture.Screen(0, 0));

        // The first click adds three entries, the second two, and the third none, so one list
        // checks order, single removal and full removal.
        Assert.Equal(["first", "second", "third", "first", "third"], calls);
    }

    [Fact]
    public void NonInteractableButtonsAndButtonsInDisabledGroupsDoNotClick()
    {
        var button = Button();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        ui.Click(UIFixture.Screen(0, 0));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        button.Interactable = true;
        // The group sits on the canvas object, the button's parent, while the button's own flag is
        // true again, so a Disabled state here can only be inherited.
        var group = button.SceneObject.Parent!.AddComponent<VisibilityGroup>();
        group.Interactable = false;
        ui.Click(UIFixture.Screen(0, 0));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        group.Interactable = true;
        ui.Click(UIFixture.Screen(0, 0));
        // A count of exactly one also shows that the two blocked clicks were dropped, not held
        // back until the button was enabled.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ColourTintFadesToEachStatesColour()
    {
        var button = Button();
        // At 60 frames a second a 0.1 s fade spans about six frames, so one step leaves the tint
        // partway and the 0.15 s run below, about nine frames, finishes it.
        button.Colors = ColorBlock.Default with { PressedColor = new Color(0.5f, 0.5f, 0.5f), FadeDuration = 0.1f };
        var graphic = button.TargetGraphic!;
        Assert.Equal(Color.White, graphic.Tint);

        ui.Input.PressMouse(UIFixture.Screen(0, 0));
        ui.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f), graphic.Tint); // mid-fade after one frame
        ui.Host.RunFor(0.15);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), graphic.Tint);

        // The mouse is still held here, so Disabled has to win over Pressed.
        button.Interactable = false;
        ui.Host.RunFor(0.15);
        Assert.Equal(ColorBlock.Default.DisabledColor, graphic.Tint);
        // The tint reaches the drawn vertices without rebuilding the image.
        ui.Step();
        Assert.Equal(ColorBlock.Default.DisabledColor.ToColor32(), ui.LastFrame.Draws.Single().Vertices[0].Color);
    }

    [Fact]
    public void SpriteSwapShowsTheStatesSprite()
    {
        var button = Button();
        // Four bytes a pixel for 64×32 pixels, split below into two 32×32 sprites side by side.
        var atlas = new SpriteAtlas("buttons", ui.Backend.CreateTexture("buttons", 64, 32, new byte[64 * 32 * 4]));
        var normal = atlas.Add("normal", new Rect(0, 0, 32, 32));
        var pressed = atlas.Add("pressed", new Rect(32, 0, 32, 32));
        var image = (UIImage)button.TargetGraphic!;
        image.Sprite = normal;
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState { PressedSprite = pressed };

        ui.Input.PressMouse(UIFixture.Screen(0, 0));
        ui.Step();
        // The swap shows in ActiveSprite only; Sprite keeps the normal one, which is why both are
        // checked after the release.
        Assert.Same(pressed, image.ActiveSprite);
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.Same(normal, image.Sprite);
        Assert.NotSame(pressed, image.ActiveSprite);
    }

    [Fact]
    public void EnterSubmitsTheSelectedButton()
    {
        var button = Button();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Select();
        ui.Input.PressKey(Key.Enter);
        ui.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SceneListenersRunBeforeScriptListeners()
    {
        // The persistent call finds its target through component id 10 and its method by name, and
        // carries the argument as the text "5", which has to reach Count as an int.
        var document = """
        { "name": "listeners", "objects": [
          { "id": 1, "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
            { "id": 2, "name": "Button", "rect": { "sizeDelta": [200, 80] }, "components": [
              { "type": "UIImage" },
              { "id": 10, "type": "ClickCounter" },
              { "type": "UIButton", "fields": { "OnClick": { "PersistentCalls": [ { "Target": { "ref": 10 }, "Method": "Count", "Argument": "5" } ] } } } ] } ] } ] }
        """;
        // Registered before loading, because the document refers to the component only by its type
        // name.
        ui.Host.Engine.Scenes.Components.Register<ClickCounter>();
        ui.Host.Engine.Scenes.Load(Engine.Scenes.SceneDocument.Parse(document, "listeners"), Engine.Scenes.LoadSceneMode.Additive);
        var button = SceneObject.Find("Canvas/Button")!.GetComponent<UIButton>()!;
        var counter = button.GetComponent<ClickCounter>()!;
        button.OnClick.AddListener(() => counter.Order.Add("script"));

        ui.Click(UIFixture.Screen(0, 0));

        Assert.Equal(5, counter.Total);
        Assert.Equal(["scene", "script"], counter.Order);
    }

    /// <summary>
    /// Columns are min, max, whole numbers, value set, value expected and normalized value.
    /// Normalized is (value - min) / (max - min), which also holds for a reversed range: (2.5 - 10)
    /// / (0 - 10) = 0.75. With whole numbers 3.6 rounds to 4 before normalizing, giving 0.4, and
    /// NaN ends as 0.
    /// </summary>
    public static TheoryData<float, float, bool, float, float, float> SliderValues => new()
    {
        { 0, 1, false, 0.25f, 0.25f, 0.25f },
        { 0, 1, false, 2f, 1f, 1f },
        { 0, 1, false, -1f, 0f, 0f },
        { 0, 10, true, 3.6f, 4f, 0.4f },
        { -5, 5, false, 0f, 0f, 0.5f },
        { 10, 0, false, 2.5f, 2.5f, 0.75f },
        { 0, 1, false, float.NaN, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(SliderValues))]
    public void SliderValuesClampRoundAndNormalize(float min, float max, bool whole, float set, float expected, float normalized)
    {
        var slider = Slider();
        // Limits and rounding come before Value, so the assignment is judged against the final
        // range.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(normalized, slider.NormalizedValue, 4);
        Assert.Equal(normalized, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(normalized, slider.HandleRect!.AnchorMin.X, 4);
    }

    [Fact]
    public void DraggingTheSliderReportsEachNewValue()
    {
        var slider = Slider();
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track is 400 wide around the centre: pressing at -100 is 25 %.
        ui.DragHold(UIFixture.Screen(-100, 0), UIFixture.Screen(100, 0), 2);
        // Far beyond the track's right end at +200, so the value must clamp to 100.
        ui.Input.MousePosition = UIFixture.Screen(900, 0);
        ui.Step();
        ui.Input.ReleaseMouse();
        ui.Step();

        // The press gives 25, the two drag steps at x = 0 and x = 100 give (0 + 200) / 400 = 50 %
        // and 75 %, and the overshoot gives 100. The release changes nothing and so adds no entry.
        Assert.Equal([25f, 50f, 75f, 100f], values);
        slider.SetValueWithoutNotify(10);
        Assert.Equal(4, values.Count);
        Assert.Equal(10f, slider.Value);
    }

    private UISlider Slider()
    {
        // The root carries an image so that presses anywhere on the 400-wide track hit the slider.
        // Fill and handle each sit in a stretched area, so anchors from 0 to 1 on them span the
        // whole track.
        var root = UIFixture.Image("slider", ui.Canvas().SceneObject, Vector2.Zero, new Vector2(400, 40)).SceneObject;
        var fillArea = Stretch("Fill Area", root);
        var fill = Stretch("Fill", fillArea);
        fill.AddComponent<UIImage>();
        var handleArea = Stretch("Handle Area", root);
        var handle = UIFixture.Image("Handle", handleArea, Vector2.Zero, new Vector2(20, 40));
        var slider = root.AddComponent<UISlider>();
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        return slider;
    }

    private static SceneObject Stretch(string name, SceneObject parent)
    {
        // With anchors at the parent's corners, a zero SizeDelta means exactly the parent's size.
        var o = UIFixture.Rect(name, parent, Vector2.Zero, Vector2.Zero);
        o.Rect!.AnchorMin = Vector2.Zero;
        o.Rect.AnchorMax = Vector2.One;
        return o;
    }
}

/// <summary>A scene listener target.</summary>
public sealed class ClickCounter : Behaviour
{
    public int Total;
    public List<string> Order = [];

    /// <summary>
    /// Called by name from the scene JSON above, so a rename must be made there too.
    /// </summary>
    public void Count(int amount)
    {
        Total += amount;
        Order.Add("scene");
    }
}
