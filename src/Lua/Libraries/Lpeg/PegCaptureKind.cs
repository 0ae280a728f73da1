namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>What a capture produces from the text it matched and the captures inside it.</summary>
internal enum PegCaptureKind : byte
{
    /// <summary><c>C(p)</c>: the matched text, then the values of the nested captures.</summary>
    Simple,

    /// <summary><c>Cp()</c>: the current position.</summary>
    Position,

    /// <summary><c>Cc(v, ...)</c>: the given values.</summary>
    Constant,

    /// <summary><c>Cg(p [, name])</c>: the nested values; a named group gives them only to <c>Ct</c> and <c>Cb</c>.</summary>
    Group,

    /// <summary><c>Cb(name)</c>: the values of the latest group with that name.</summary>
    Backref,

    /// <summary><c>Ct(p)</c>: a table of the nested values, named groups as fields.</summary>
    Table,

    /// <summary><c>Cs(p)</c>: the matched text with each nested capture replaced by its value.</summary>
    Substitution,

    /// <summary><c>Cf(p, f)</c>: the nested values folded with <c>f</c>.</summary>
    Fold,

    /// <summary><c>p / f</c>: what <c>f</c> returns for the nested values.</summary>
    Function,

    /// <summary><c>p / t</c>: <c>t[first value]</c>.</summary>
    Query,

    /// <summary><c>p / "s"</c>: the string with <c>%n</c> replaced.</summary>
    String,

    /// <summary><c>p / n</c>: the n-th nested value (none for 0).</summary>
    Number,

    /// <summary><c>p % f</c>: folds the nested values into the previous capture's value.</summary>
    Accumulate,

    /// <summary><c>Cmt(p, f)</c>: decided by <c>f</c> while matching.</summary>
    MatchTime,

    /// <summary>Values a match-time function returned, kept for the captures around it.</summary>
    Runtime,
}
