namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>
/// One node of an immutable pattern tree. Operators build new nodes over existing ones, so trees
/// share subtrees freely; Lua values a capture needs are held as <see cref="PegValue"/> handles.
/// </summary>
internal sealed class PegNode
{
    public static readonly PegNode True = new(PegNodeKind.True);
    public static readonly PegNode False = new(PegNodeKind.False);

    private PegNode(PegNodeKind kind) => Kind = kind;

    public PegNodeKind Kind { get; }

    public PegNode? Left { get; private init; }

    public PegNode? Right { get; private init; }

    /// <summary>Byte count of <see cref="PegNodeKind.Any"/>, repetitions of a loop, index of a rule reference, or the number of <c>p / n</c>.</summary>
    public int Count { get; private init; }

    public byte[]? Literal { get; private init; }

    public PegCharSet? Set { get; private init; }

    public PegCaptureKind Capture { get; private init; }

    /// <summary>The function, table or string of a capture, or the name of a group or back reference.</summary>
    public PegValue? Value { get; private init; }

    /// <summary>The values of <c>Cc</c>.</summary>
    public PegValue[]? Values { get; private init; }

    /// <summary>A rule name as a key: a string or a number (long or double).</summary>
    public object? RuleName { get; private init; }

    public PegNode[]? Rules { get; private init; }

    public object[]? RuleNames { get; private init; }

    /// <summary>Per rule of a grammar: whether it can match the empty string.</summary>
    public bool[]? RuleNullable { get; private init; }

    /// <summary>True when an unresolved <c>V</c> is somewhere below (a grammar resolves them all).</summary>
    public bool HasOpenReferences { get; private init; }

    /// <summary>True when a capture is somewhere below.</summary>
    public bool HasCaptures { get; private init; }

    public static PegNode Any(int count) => count == 0 ? True : new(PegNodeKind.Any) { Count = count };

    public static PegNode OfLiteral(byte[] bytes) => bytes.Length == 0 ? True : new(PegNodeKind.Literal) { Literal = bytes };

    public static PegNode OfSet(PegCharSet set) => new(PegNodeKind.Set) { Set = set };

    public static PegNode Sequence(PegNode left, PegNode right)
    {
        if (left.Kind == PegNodeKind.True) return right;
        if (right.Kind == PegNodeKind.True) return left;
        return new(PegNodeKind.Sequence) { Left = left, Right = right, HasOpenReferences = left.HasOpenReferences || right.HasOpenReferences, HasCaptures = left.HasCaptures || right.HasCaptures };
    }

    public static PegNode Choice(PegNode left, PegNode right)
    {
        if (left.Kind == PegNodeKind.Set && right.Kind == PegNodeKind.Set) return OfSet(left.Set!.Union(right.Set!));
        if (left.Kind == PegNodeKind.False) return right;
        if (right.Kind == PegNodeKind.False) return left;
        return new(PegNodeKind.Choice) { Left = left, Right = right, HasOpenReferences = left.HasOpenReferences || right.HasOpenReferences, HasCaptures = left.HasCaptures || right.HasCaptures };
    }

    public static PegNode Repeat(PegNode body, int count) =>
        new(count >= 0 ? PegNodeKind.AtLeast : PegNodeKind.AtMost) { Left = body, Count = Math.Abs(count), HasOpenReferences = body.HasOpenReferences, HasCaptures = body.HasCaptures };

    public static PegNode Not(PegNode body) => new(PegNodeKind.Not) { Left = body, HasOpenReferences = body.HasOpenReferences, HasCaptures = body.HasCaptures };

    public static PegNode And(PegNode body) => new(PegNodeKind.And) { Left = body, HasOpenReferences = body.HasOpenReferences, HasCaptures = body.HasCaptures };

    public static PegNode Behind(PegNode body, int length) => new(PegNodeKind.Behind) { Left = body, Count = length };

    public static PegNode Captured(PegCaptureKind kind, PegNode body, PegValue? value = null, PegValue[]? values = null, int count = 0) =>
        new(PegNodeKind.Capture) { Capture = kind, Left = body, Value = value, Values = values, Count = count, HasOpenReferences = body.HasOpenReferences, HasCaptures = true };

    public static PegNode OpenReference(object name) => new(PegNodeKind.OpenReference) { RuleName = name, HasOpenReferences = true };

    public static PegNode RuleReference(int index, object name) => new(PegNodeKind.RuleReference) { Count = index, RuleName = name };

    public static PegNode Grammar(PegNode[] rules, object[] names, bool[] nullable) =>
        new(PegNodeKind.Grammar) { Rules = rules, RuleNames = names, RuleNullable = nullable, HasCaptures = rules.Any(r => r.HasCaptures) };

    /// <summary>A copy of this tree with every <c>V(name)</c> outside nested grammars bound through <paramref name="bind"/>.</summary>
    public PegNode Bind(Func<object, PegNode> bind)
    {
        if (!HasOpenReferences) return this;
        PegPatternException.CheckDepth();
        return Kind switch
        {
            PegNodeKind.OpenReference => bind(RuleName!),
            PegNodeKind.Sequence => new(Kind) { Left = Left!.Bind(bind), Right = Right!.Bind(bind), HasCaptures = HasCaptures },
            PegNodeKind.Choice => new(Kind) { Left = Left!.Bind(bind), Right = Right!.Bind(bind), HasCaptures = HasCaptures },
            PegNodeKind.AtLeast or PegNodeKind.AtMost or PegNodeKind.Not or PegNodeKind.And or PegNodeKind.Behind or PegNodeKind.Capture =>
                new(Kind) { Left = Left!.Bind(bind), Count = Count, Capture = Capture, Value = Value, Values = Values, HasCaptures = HasCaptures },
            _ => this,
        };
    }

    /// <summary>A rule name as scripts wrote it, for messages.</summary>
    public static string NameText(object name) => name is string s ? s : Convert.ToString(name, System.Globalization.CultureInfo.InvariantCulture)!;
}
