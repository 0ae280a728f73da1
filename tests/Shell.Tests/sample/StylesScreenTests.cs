/*
 * Checks the styled screen's look and behaviour without a window, through StylesScreenWorld, which
 * supplies the scripts, the template and the chosen language. Each test makes a host, builds a
 * world on its engine, calls screen.show() and runs two frames before looking at any component.
 * Because both are using declarations, the world is disposed before the host, so Lua is closed
 * while the engine still exists.
 */
using System.Numerics;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Effects;
using Tarnvale.Engine.UI.Rendering;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Shell.Tests.Sample;

/// <summary>The sample's styled screen on a headless 720×1280 screen, in the languages the game ships.</summary>
public sealed class StylesScreenTests
{
    /// <summary>
    /// Frames last a fixed 0.125 seconds, which makes timed effects repeatable: two frames are 0.25
    /// seconds and twenty are 2.5. The reported screen size has to match the backend's 720×1280, or
    /// layout and drawing would disagree.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new CanvasFrameRenderer(new RecordingRenderBackend(720, 1280)), frameSeconds: 0.125);
        UISystem.For(host.Engine).ScreenSize = () => new Vector2(720, 1280);
        return host;
    }

    /// <summary>
    /// Each row gives the language code, the expected title and play label, and the name of the
    /// font that must be chosen, so a wrong translation and a wrong font fail separately.
    /// </summary>
    [Theory]
    [InlineData("us", "Style library", "Play", "Latin")]
    [InlineData("ru", "Библиотека стилей", "Играть", "Cyrillic")]
    [InlineData("th", "คลังสไตล์", "เล่น", "Thai")]
    [InlineData("cn", "样式库", "开始", "Chinese")]
    public void Texts_and_buttons_take_the_library_styles_and_the_language_font(string language, string title, string play, string font)
    {
        using var host = Host();
        using var world = new StylesScreenWorld(host.Engine, language);
        world.Lua("screen.show()");
        host.RunFrames(2);

        var titleText = world.Find("TopBar/Title").GetComponent<UIText>()!;
        Assert.Equal(title, titleText.Text);
        Assert.Equal(44, titleText.FontSize);
        Assert.Equal(font, titleText.Font!.Name);
        Assert.NotNull(world.Find("TopBar/Title").GetComponent<UIShadow>());

        var label = world.Find("Primary/Text").GetComponent<UIText>()!;
        Assert.Equal(play, label.Text);
        Assert.Equal(28, label.FontSize);
        Assert.NotNull(world.Find("Primary/Text").GetComponent<UIOutline>());
        Assert.NotNull(world.Find("Primary").GetComponent<ButtonScale>());
        // The secondary button is the counterpart: it must not get the scale effect that the
        // primary one has.
        Assert.Null(world.Find("Secondary").GetComponent<ButtonScale>());
    }

    [Fact]
    public void The_locked_button_switches_its_text_style_a_frame_after_the_play_button_unlocks_it()
    {
        using var host = Host();
        using var world = new StylesScreenWorld(host.Engine, "us");
        world.Lua("screen.show()");
        host.RunFrames(2);
        var locked = world.Find("Secondary/Text").GetComponent<UIText>()!;
        Assert.Equal(Tarnvale.Engine.Mathematics.Color.FromBytes(0xDD, 0xDD, 0xDD), locked.Color);

        world.Find("Primary").GetComponent<UIButton>()!.OnClick.Invoke();
        // The click alone isn't enough for the checks below; the style change is expected after
        // one more step.
        host.Step();
        Assert.Equal(Tarnvale.Engine.Mathematics.Color.White, locked.Color);
        Assert.NotNull(world.Find("Secondary/Text").GetComponent<UIOutline>());
        // The dot on the play button starts at alpha 1, as the next test asserts, and the click
        // must take it to 0.
        Assert.Equal(0f, world.Find("Primary/Dot").GetComponent<VisibilityGroup>()!.Alpha);
    }

    [Fact]
    public void The_list_clips_its_sparks_to_its_mask_the_guide_covers_all_but_the_play_button_and_the_line_types_in()
    {
        using var host = Host();
        using var world = new StylesScreenWorld(host.Engine, "us");
        world.Lua("screen.show()");
        host.RunFrames(2);

        var sparks = world.Find("List/Content/Sparks").GetComponent<ParticleSystemRenderer>()!;
        var mask = world.Find("List").GetComponent<RectMask>()!;
        // The sparks are clipped through their material, so its clip vector has to equal the one
        // computed by the list's mask.
        Assert.Equal(mask.ClipRectVector, sparks.Material.GetVector("_ClipRect"));
        Assert.Equal(61, sparks.SortingOrder);
        Assert.True(world.Find("Guide").ActiveSelf);
        Assert.Equal(1f, world.Find("Primary/Dot").GetComponent<VisibilityGroup>()!.Alpha);

        var typed = world.Find("Typed").GetComponent<UIText>()!;
        // After two frames the line must still be incomplete. Twenty more bring the total to 22
        // frames, or 2.75 seconds, by which time the whole sentence must be there.
        Assert.NotEqual("Every text here comes from the style library.", typed.Text);
        host.RunFrames(20);
        Assert.Equal("Every text here comes from the style library.", typed.Text);

        world.Find("Guide/Hint").GetComponent<UIButton>()!.OnClick.Invoke();
        Assert.False(world.Find("Guide").ActiveSelf);
        world.Find("Back").GetComponent<UIButton>()!.OnClick.Invoke();
        // Going back clears screen.open in Lua, which Open reports as null.
        Assert.Null(world.Open);
    }
}
