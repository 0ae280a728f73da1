namespace Varavur;

/// <summary>
/// The names the game's emoji text component shows as pictures. Player names and chat must not
/// hold them, so <see cref="Tools.containsInvalidChar"/> looks them up.
/// </summary>
public static class EmojiNames
{
    private static readonly HashSet<string> names = new(StringComparer.Ordinal)
    {
        "[smile]", "[laugh]", "[grin]", "[wink]", "[cry]", "[sob]", "[angry]", "[rage]", "[shock]", "[shy]",
        "[cool]", "[sleep]", "[sweat]", "[think]", "[kiss]", "[love]", "[heart]", "[broken]", "[like]", "[dislike]",
        "[ok]", "[clap]", "[pray]", "[strong]", "[flower]", "[gift]", "[cake]", "[beer]", "[fire]", "[star]",
        "[sun]", "[moon]", "[skull]", "[ghost]", "[bomb]", "[poop]", "[money]", "[sword]", "[shield]", "[crown]",
    };

    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> spans = names.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Every name, as typed in a text.</summary>
    public static IReadOnlySet<string> Keys => names;

    /// <summary>The length of the longest name: no longer piece of text can be one.</summary>
    public static int LongestName { get; } = names.Max(n => n.Length);

    /// <summary>Whether <paramref name="text"/> is a name, without copying it.</summary>
    public static bool Contains(ReadOnlySpan<char> text) => spans.Contains(text);
}
