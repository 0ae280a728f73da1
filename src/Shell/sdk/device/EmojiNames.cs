namespace Varavur;

/// <summary>
/// The names the game's emoji text component shows as pictures. Player names and chat must not
/// hold them, so <see cref="Tools.containsInvalidChar"/> looks them up.
/// </summary>
public static class EmojiNames
{
    /// <summary>Every name, as typed in a text.</summary>
    public static IReadOnlySet<string> Keys { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "[smile]", "[laugh]", "[grin]", "[wink]", "[cry]", "[sob]", "[angry]", "[rage]", "[shock]", "[shy]",
        "[cool]", "[sleep]", "[sweat]", "[think]", "[kiss]", "[love]", "[heart]", "[broken]", "[like]", "[dislike]",
        "[ok]", "[clap]", "[pray]", "[strong]", "[flower]", "[gift]", "[cake]", "[beer]", "[fire]", "[star]",
        "[sun]", "[moon]", "[skull]", "[ghost]", "[bomb]", "[poop]", "[money]", "[sword]", "[shield]", "[crown]",
    };
}
