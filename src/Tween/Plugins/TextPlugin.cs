using System.Text;

namespace Tarnvale.Tween.Plugins;

/// <summary>
/// Reveals a text character by character until it reads the end text. The characters not yet revealed
/// show the rest of the starting text, or random characters in a scramble mode. With rich text the
/// markup tags are kept whole and not counted.
/// </summary>
public struct TextPlugin : ITweenPlugin<string, string>
{
    private const string Uppercase = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lowercase = "abcdefghijklmnopqrstuvwxyz";
    private const string Numerals = "0123456789";
    private const string All = Uppercase + Lowercase + Numerals;

    private readonly bool richText;
    private readonly ScrambleMode scrambleMode;
    private readonly string scrambleChars;
    private readonly Random random;
    private RichText? startText;
    private RichText? endText;
    private StringBuilder? builder;
    private int lastRevealed;
    private string? lastValue;
    private int lastShown;

    /// <summary>The options; <paramref name="customChars"/> serves <see cref="ScrambleMode.Custom"/> (all letters and digits when empty).</summary>
    public TextPlugin(bool richTextEnabled, ScrambleMode mode, string? customChars, Random random)
    {
        richText = richTextEnabled;
        scrambleMode = mode;
        this.random = random;
        scrambleChars = mode switch
        {
            ScrambleMode.Uppercase => Uppercase,
            ScrambleMode.Lowercase => Lowercase,
            ScrambleMode.Numerals => Numerals,
            ScrambleMode.Custom when !string.IsNullOrEmpty(customChars) => customChars,
            _ => All,
        };
        startText = null;
        endText = null;
        builder = null;
        lastRevealed = -1;
        lastShown = -1;
        lastValue = null;
    }

    public readonly string ToTweenSpace(string value) => value ?? "";

    /// <summary>A relative text tween appends its text to the start.</summary>
    public readonly string Add(string a, string b) => a + b;

    // The "change" of a text tween is its end text.
    public readonly string Subtract(string a, string b) => a;

    public readonly string Repeat(string change, int times) => "";

    /// <summary>A speed-based text tween reveals that many characters per second.</summary>
    public readonly float Distance(string start, string end)
    {
        var parsed = new RichText();
        parsed.Parse(end, richText);
        return parsed.VisibleLength;
    }

    public void Prepare(string startValue, string start, string end)
    {
        startText ??= new RichText();
        endText ??= new RichText();
        builder ??= new StringBuilder();
        startText.Parse(start, richText);
        endText.Parse(end, richText);
        lastRevealed = -1;
        lastValue = null;
    }

    public string Evaluate(string start, string change, float eased)
    {
        var end = endText!;
        var old = startText!;
        var t = Math.Clamp(eased, 0f, 1f);
        var revealed = (int)MathF.Round(t * end.VisibleLength);
        // The old text shortens (or grows) towards the new length, so the end reads exactly the end text.
        var shown = (int)MathF.Round(old.VisibleLength + (end.VisibleLength - old.VisibleLength) * t);
        // Without scrambling the text changes only when another character shows; keep the string.
        if (scrambleMode == ScrambleMode.None && revealed == lastRevealed && shown == lastShown && lastValue is not null) return lastValue;
        var sb = builder!;
        sb.Clear();
        end.AppendPrefix(sb, revealed);
        if (scrambleMode == ScrambleMode.None)
        {
            old.AppendVisibleRange(sb, revealed, shown - revealed);
        }
        else
        {
            for (var i = revealed; i < end.VisibleLength; i++) sb.Append(scrambleChars[random.Next(scrambleChars.Length)]);
        }

        lastRevealed = revealed;
        lastShown = shown;
        lastValue = sb.ToString();
        return lastValue;
    }
}
