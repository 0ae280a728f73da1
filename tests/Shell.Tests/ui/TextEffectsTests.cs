/*
 * Checks three groups of text features against numbers that can be worked out by hand: the
 * highlight sweep of FadeText, the typewriter with the driver scripts use, and the emoji, Base64
 * and money helpers. xUnit builds a new instance of the class per test, so the host and the Lua
 * state below are not shared between tests. Sweep and typewriter tests build scene objects,
 * advance the host's clock in eighths or quarters of a second, which binary floating point holds
 * exactly, and then read the component or its material. The helper tests call the C# method
 * directly or go through a Lua chunk and compare the first value it returns.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Layout;
using Tarnvale.Lua.Runtime;
using Tarnvale.Shell.Tests.Support;
using Varavur;

namespace Tarnvale.Shell.Tests.ui;

/// <summary>The highlight sweep, the typewriter and its script driver, and the text utilities scripts call.</summary>
public sealed class TextEffectsTests : IDisposable
{
    /// <summary>
    /// One frame is an eighth of a second, so RunFrames(5) is 0.625 s and RunFrames(9) is 1.125 s
    /// in the typewriter timings below.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.125);
    private readonly LuaState lua = new();

    /// <summary>
    /// The bindings must be in the state before a chunk runs: the scripts below reach
    /// Varavur.EmojiCode, Varavur.FormatMoney and the driver's methods through them.
    /// </summary>
    public TextEffectsTests() => Tarnvale.Shell.GeneratedLuaBindings.Register(lua);

    public void Dispose()
    {
        // The Lua state goes first, while the host whose objects it was given as globals still
        // exists.
        lua.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Builds a text centred on x, with its material set before the first step. The layout element
    /// fixes the width, so the expected band does not depend on how wide the glyphs of "Sweep" are.
    /// </summary>
    private static FadeText Fading(Material material, float x, float width = 100f)
    {
        var o = new SceneObject("fade", ui: true);
        o.Transform.Position = new Vector3(x, 300f, 0f);
        var text = o.AddComponent<FadeText>();
        text.Text = "Sweep";
        text.CustomMaterial = material;
        o.AddComponent<LayoutElement>().PreferredWidth = width;
        return text;
    }

    [Fact]
    public void A_text_100_wide_at_screen_x_500_sweeps_a_band_of_20_from_430_to_570_and_rests()
    {
        var text = Fading(new Material(BuiltinShaders.HighlightSweep), 500f);
        host.Step(0.125);
        // The band starts and ends its own width outside the text: 500 - 50 - 20 = 430 and 500 +
        // 50 + 20 = 570.
        Assert.Equal((430f, 570f, 20f), (text._startX, text._endX, text._highlightWidth));
        // Read after the first step, because the text swaps the material it was given for a copy;
        // values looked up on the one passed in would not move.
        var material = text.CustomMaterial!;
        Assert.Equal(20f, material.GetFloat("_HighlightWidth"));

        host.Step(0.25);
        host.Step(0.125);
        // 0.125 + 0.25 + 0.125 is half a second, so the band is halfway: 430 + 140 * 0.5 = 500.
        // The first step counts towards the sweep.
        Assert.Equal(500f, material.GetFloat("_HighlightX"), 3);
        host.Step(0.25);
        host.Step(0.125);
        var last = material.GetFloat("_HighlightX");
        Assert.Equal(430f + 140f * 0.875f, last, 3);
        // The pause: past one second the band stays where it was until the cycle restarts.
        host.Step(0.25);
        Assert.Equal(last, material.GetFloat("_HighlightX"));
    }

    [Fact]
    public void Two_texts_sharing_a_material_sweep_on_copies_of_their_own()
    {
        var shared = new Material(BuiltinShaders.HighlightSweep);
        var left = Fading(shared, 200f);
        var right = Fading(shared, 600f);
        host.RunFrames(3);
        // Different positions give different highlight values, which one material could not hold
        // for both texts. The last assertion checks that the shared one was not written to on the
        // way.
        Assert.NotSame(shared, left.CustomMaterial);
        Assert.NotSame(left.CustomMaterial, right.CustomMaterial);
        Assert.NotEqual(left.CustomMaterial!.GetFloat("_HighlightX"), right.CustomMaterial!.GetFloat("_HighlightX"));
        Assert.DoesNotContain(shared.Values.Keys, k => k.StartsWith("_Highlight", StringComparison.Ordinal));
    }

    [Fact]
    public void Colours_come_from_the_preset_and_a_new_text_respans_the_band()
    {
        var text = Fading(new Material(BuiltinShaders.HighlightSweep), 500f);
        text._fadeColor = FadeColor.Blue;
        host.Step(0.125);
        Assert.Equal(Color.FromBytes(19, 192, 251), text.CustomMaterial!.GetColor("_BaseColor"));
        Assert.Equal(Color.FromBytes(38, 248, 255), text.CustomMaterial.GetColor("_HighlightColor"));

        // The width has to change before the text, since setting the text is what measures again.
        // No frame runs in between: the new span, 500 ± (100 + 40), is there at once.
        text.SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 200f;
        text.Text = "A longer line";
        Assert.Equal((360f, 640f), (text._startX, text._endX));
    }

    [Fact]
    public void A_text_without_a_material_logs_and_stays_plain()
    {
        using var log = new CapturedLog();
        var o = new SceneObject("plain", ui: true);
        var text = o.AddComponent<FadeText>();
        host.RunFrames(2);
        // Two frames run but one message is expected, so the missing material is not reported per
        // frame.
        Assert.Single(log.Containing("FadeText没有材质"));
        Assert.Null(text.CustomMaterial);
    }

    /// <summary>
    /// The last row is a value outside the six presets; it must give black rather than throw, and
    /// the theory expects it with alpha 0.
    /// </summary>
    public static TheoryData<FadeColor, (byte, byte, byte), (byte, byte, byte)> Presets => new()
    {
        { FadeColor.Yellow, (253, 185, 0), (253, 238, 53) },
        { FadeColor.Green, (143, 239, 101), (213, 255, 103) },
        { FadeColor.Blue, (19, 192, 251), (38, 248, 255) },
        { FadeColor.Pink, (162, 149, 169), (232, 192, 251) },
        { FadeColor.Purple, (234, 8, 226), (254, 109, 245) },
        { FadeColor.Orange, (255, 98, 21), (255, 163, 25) },
        { (FadeColor)6, (0, 0, 0), (0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Colour_presets_and_an_unknown_value(FadeColor preset, (byte R, byte G, byte B) baseColor, (byte R, byte G, byte B) highlight)
    {
        var pair = FadeTextUtility.GetColorPair(preset);
        var alpha = (int)preset < 6 ? 1f : 0f;
        Assert.Equal(Color.FromBytes(baseColor.R, baseColor.G, baseColor.B) with { A = alpha }, pair.baseColor);
        Assert.Equal(Color.FromBytes(highlight.R, highlight.G, highlight.B) with { A = alpha }, pair.highlightColor);
    }

    [Fact]
    public void A_script_types_a_text_in_its_time_and_hears_the_end_once()
    {
        var o = new SceneObject("typed", ui: true);
        var text = o.AddComponent<UIText>();
        var animation = o.AddComponent<TextAnimation>();
        var driver = o.AddComponent<TextAnimationEx>();
        // The typewriter raises its end event and the driver passes it on to the script's
        // callback; without this listener the count below would stay 0.
        animation.OnAnimationEnd.AddListener(driver.OnAnimPlayEnd);
        lua.SetGlobal("typed", driver);
        lua.DoString("ends = 0; typed:InitComponent(); typed:StarAnim('Hello', 1, function() ends = ends + 1 end)");

        Assert.Equal("", text.Text);
        host.Step(0.25);
        host.Step(0.25);
        // Half of one second reveals 2.5 of 5 characters, and the part character is not shown.
        Assert.Equal("He", text.Text);
        host.RunFrames(5);
        Assert.Equal("Hello", text.Text);
        Assert.Equal(1L, lua.DoString("return ends")[0]);

        // Stopping shows the whole text at once; the end event is for animations that reached their end.
        lua.DoString("typed:StarAnim('你好世界', 4, function() ends = ends + 10 end)");
        host.RunFrames(9);
        // Nine frames are 1.125 s of a 4 s run over four characters, so one is out.
        Assert.Equal("你", text.Text);
        lua.DoString("typed:StopAnim()");
        Assert.Equal("你好世界", text.Text);
        // Forty frames are 5 s, past the end the stopped run would have had. A late callback would
        // make the count 11.
        host.RunFrames(40);
        Assert.Equal(1L, lua.DoString("return ends")[0]);
    }

    [Fact]
    public void The_typewriter_keeps_rich_text_tags_whole_and_runs_its_sequences_in_turn()
    {
        var o = new SceneObject("rich", ui: true);
        var text = o.AddComponent<UIText>();
        text.SupportRichText = true;
        text.Text = "<b>ab</b>cd";
        var animation = o.AddComponent<TextAnimation>();
        // Progress counts the four visible characters, not the tags. The first sequence reaches
        // 0.5 at 0.5 s, the second waits until 0.75 s and reaches 1 at 1.25 s. At 1 s progress is
        // 0.75, which is three characters.
        animation.slots[0].sequences = [new() { duration = 0.5f, to = 0.5f }, new() { delay = 0.25f, duration = 0.5f, from = 0.5f, to = 1f }];
        var completed = 0;
        animation.Play(0, () => completed++);
        // Play applies the starting progress at once, before a frame has run, and both halves of
        // the tag are already there.
        Assert.Equal("<b></b>", text.Text);
        host.Step(0.25);
        Assert.Equal("<b>a</b>", text.Text);
        host.Step(0.25);
        Assert.Equal("<b>ab</b>", text.Text);
        host.Step(0.25);
        Assert.Equal("<b>ab</b>", text.Text);
        host.Step(0.25);
        Assert.Equal("<b>ab</b>c", text.Text);
        host.RunFrames(3);
        Assert.Equal("<b>ab</b>cd", text.Text);
        Assert.Equal(1, completed);
    }

    public static TheoryData<string, string> Conversions => new()
    {
        { "A\uFE0FB", "AB" },
        { "1\uFE0F\u20E3", "1\uFE0F\u20E3" },
        { "ok\uFE0F", "ok" },
        { "", "" },
        { "😀 smile", "😀 smile" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Convert_text_round_trips_and_drops_stray_variation_selectors(string input, string expected) =>
        Assert.Equal(expected, EmojiCode.ConvertText(input));

    /// <summary>
    /// The selector must survive here, unlike in ConvertText. "abc" uses valid letters, but its
    /// length is not a multiple of four.
    /// </summary>
    [Theory]
    [InlineData("not base64\uFE0F")]
    [InlineData("中文\uFE0F")]
    [InlineData("abc")]
    public void Decoding_what_is_not_base64_returns_it_untouched(string input) => Assert.Equal(input, EmojiCode.DecodeBase64(input));

    [Fact]
    public void Base64_from_scripts_and_hex()
    {
        Assert.Equal("5L2g5aW9", lua.DoString("return Varavur.EmojiCode.EncodeBase64('你好')")[0]);
        Assert.Equal("你好", lua.DoString("return Varavur.EmojiCode.DecodeBase64('5L2g5aW9')")[0]);
        Assert.Equal(false, lua.DoString("return Varavur.EmojiCode.IsBase64('')")[0]);
        Assert.Equal(false, lua.DoString("return Varavur.EmojiCode.IsBase64('a b')")[0]);
        // Digits are read in pairs and in either case; the seventh digit has no partner and is
        // dropped.
        Assert.Equal(new byte[] { 0x0A, 0xFF, 0x10 }, EmojiCode.ToHex("0aFF107"));
    }

    /// <summary>
    /// Lua integers arrive as boxed longs, hence 1000L: a boxed int would not equal it. The 2.5 row
    /// loses its fraction, and the quoted number is accepted like a plain one.
    /// </summary>
    [Theory]
    [InlineData("return Varavur.FormatMoney.convert(999)", "999")]
    [InlineData("return Varavur.FormatMoney.convert(1000)", "1,000")]
    [InlineData("return Varavur.FormatMoney.convert(-1234)", "-1,234")]
    [InlineData("return Varavur.FormatMoney.convert(1234567)", "1,234,567")]
    [InlineData("return Varavur.FormatMoney.convert(2.5)", "2")]
    [InlineData("return Varavur.FormatMoney.convert('12345')", "12,345")]
    [InlineData("return Varavur.FormatMoney.recover('1,000')", 1000L)]
    public void Money_from_scripts(string chunk, object expected) => Assert.Equal(expected, lua.DoString(chunk)[0]);
}
