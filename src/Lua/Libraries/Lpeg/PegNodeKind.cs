namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>The shapes of a pattern tree.</summary>
internal enum PegNodeKind : byte
{
    /// <summary>Matches the empty string.</summary>
    True,

    /// <summary>Never matches.</summary>
    False,

    /// <summary>Exactly <see cref="PegNode.Count"/> bytes, whatever they are.</summary>
    Any,

    /// <summary>The bytes of <see cref="PegNode.Literal"/>.</summary>
    Literal,

    /// <summary>One byte from <see cref="PegNode.Set"/>.</summary>
    Set,

    /// <summary><c>left * right</c>.</summary>
    Sequence,

    /// <summary><c>left + right</c>: the right is tried when the left fails.</summary>
    Choice,

    /// <summary><c>p^n</c>: at least <see cref="PegNode.Count"/> repetitions, as many as match.</summary>
    AtLeast,

    /// <summary><c>p^-n</c>: at most <see cref="PegNode.Count"/> repetitions.</summary>
    AtMost,

    /// <summary><c>-p</c>: succeeds, consuming nothing, where p fails.</summary>
    Not,

    /// <summary><c>#p</c>: succeeds, consuming nothing, where p matches.</summary>
    And,

    /// <summary><c>B(p)</c>: p matches the text just before the current position.</summary>
    Behind,

    /// <summary>A capture of <see cref="PegNode.Capture"/> kind over <see cref="PegNode.Left"/>.</summary>
    Capture,

    /// <summary><c>V(name)</c> not yet bound to a grammar.</summary>
    OpenReference,

    /// <summary>A rule of the enclosing grammar, by index.</summary>
    RuleReference,

    /// <summary>A grammar: <see cref="PegNode.Rules"/>, starting with the first.</summary>
    Grammar,
}
