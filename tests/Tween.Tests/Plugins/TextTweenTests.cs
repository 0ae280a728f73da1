/*
 * Checks how a text tween turns one string into another, by revealing the end text and by
 * scrambling what is still hidden. xUnit builds a new instance for each test case, so the clock
 * and its manager are not shared. Every tween lasts one second with linear ease, so the seconds
 * stepped equal the fraction revealed.
 */
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;
using Tarnvale.Tween.Plugins;

namespace Tarnvale.Tween.Tests.Plugins;

public class TextTweenTests
{
    private readonly TweenClock clock = new();

    /// <summary>
    /// With rich text on, "Hello you" has 9 visible characters; 0.2 of them is 1.8, expected as 2,
    /// with the bold tag already closed.
    /// </summary>
    [Theory]
    [InlineData("", "Hello", false, 0.4f, "He")]
    [InlineData("abcdefgh", "Hello", false, 0.4f, "Hecdefg")]
    [InlineData("", "<b>Hello</b> you", true, 0.2f, "<b>He</b>")]
    [InlineData("", "<color=#ff0000>Red</color>", true, 0.34f, "<color=#ff0000>R</color>")]
    [InlineData("", "a<br>b", true, 0.5f, "a<br>")]
    [InlineData("", "<b>Hi", false, 0.4f, "<b")]
    [InlineData("", "1 < 2", true, 0.6f, "1 <")]
    public void Reveal_counts_visible_characters_and_keeps_tags_whole(string start, string end, bool richText, float elapsed, string expected)
    {
        var text = new Box<string>(start);
        clock.Manager.ToText(text.Get, text.Set, end, 1f, richText).SetEase(Ease.Linear);
        clock.Step(elapsed);
        Assert.Equal(expected, text.Value);
        clock.Step(1f);
        Assert.Equal(end, text.Value);
    }

    [Theory]
    [InlineData(ScrambleMode.Uppercase, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData(ScrambleMode.Numerals, null, "0123456789")]
    [InlineData(ScrambleMode.Custom, "*#", "*#")]
    public void Scramble_fills_the_unrevealed_part_from_its_set(ScrambleMode mode, string? custom, string allowed)
    {
        var text = new Box<string>("");
        clock.Manager.ToText(text.Get, text.Set, "abcdefghij", 1f, scrambleMode: mode, scrambleChars: custom).SetEase(Ease.Linear);
        clock.Step(0.3f);
        // The text has its full length at once: 0.3 of 10 reveals 3 letters, leaving 7 from the
        // set.
        Assert.Equal(10, text.Value.Length);
        Assert.StartsWith("abc", text.Value);
        Assert.All(text.Value[3..], c => Assert.Contains(c, allowed));
    }
}
