namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>Properties of pattern trees checked when a pattern is made, so that matching never loops or recurses without end.</summary>
internal static class PegAnalysis
{
    /// <summary>
    /// Whether <paramref name="node"/> can succeed without consuming input. Rule references read
    /// <paramref name="rules"/> (the enclosing grammar's answer so far); open references count as not nullable.
    /// </summary>
    public static bool Nullable(PegNode node, bool[]? rules = null)
    {
        PegPatternException.CheckDepth();
        return NullableKind(node, rules);
    }

    private static bool NullableKind(PegNode node, bool[]? rules) => node.Kind switch
    {
        PegNodeKind.True or PegNodeKind.Not or PegNodeKind.And or PegNodeKind.AtMost => true,
        PegNodeKind.False or PegNodeKind.Any or PegNodeKind.Literal or PegNodeKind.Set or PegNodeKind.OpenReference => false,
        PegNodeKind.Sequence => Nullable(node.Left!, rules) && Nullable(node.Right!, rules),
        PegNodeKind.Choice => Nullable(node.Left!, rules) || Nullable(node.Right!, rules),
        PegNodeKind.AtLeast => node.Count == 0 || Nullable(node.Left!, rules),
        PegNodeKind.Behind => Nullable(node.Left!, rules),
        PegNodeKind.Capture => node.Capture == PegCaptureKind.MatchTime || Nullable(node.Left!, rules),
        PegNodeKind.RuleReference => rules is not null && rules[node.Count],
        PegNodeKind.Grammar => node.RuleNullable![0],
        _ => false,
    };

    /// <summary>The length every match of <paramref name="node"/> has, or null when it varies or cannot be known.</summary>
    public static int? FixedLength(PegNode node)
    {
        PegPatternException.CheckDepth();
        switch (node.Kind)
        {
            case PegNodeKind.True or PegNodeKind.False or PegNodeKind.Not or PegNodeKind.And or PegNodeKind.Behind: return 0;
            case PegNodeKind.Any: return node.Count;
            case PegNodeKind.Literal: return node.Literal!.Length;
            case PegNodeKind.Set: return 1;
            case PegNodeKind.Sequence:
                return FixedLength(node.Left!) is int a && FixedLength(node.Right!) is int b ? a + b : null;
            case PegNodeKind.Choice:
                return FixedLength(node.Left!) is int l && FixedLength(node.Right!) is int r && l == r ? l : null;
            case PegNodeKind.Capture:
                return node.Capture == PegCaptureKind.MatchTime ? null : FixedLength(node.Left!);
            default: return null;
        }
    }

    /// <summary>Refuses a loop over <paramref name="body"/> when the body can match the empty string.</summary>
    public static void CheckLoopBody(PegNode body, bool[]? rules = null)
    {
        if (Nullable(body, rules)) throw new PegPatternException("loop body may accept empty string");
    }

    /// <summary>Checks every loop below <paramref name="node"/> (inside one grammar, with its rules' nullability).</summary>
    public static void CheckLoops(PegNode node, bool[] rules)
    {
        PegPatternException.CheckDepth();
        switch (node.Kind)
        {
            case PegNodeKind.AtLeast:
                CheckLoopBody(node.Left!, rules);
                CheckLoops(node.Left!, rules);
                break;
            case PegNodeKind.Sequence or PegNodeKind.Choice:
                CheckLoops(node.Left!, rules);
                CheckLoops(node.Right!, rules);
                break;
            case PegNodeKind.AtMost or PegNodeKind.Not or PegNodeKind.And or PegNodeKind.Behind or PegNodeKind.Capture:
                CheckLoops(node.Left!, rules);
                break;
        }
    }

    /// <summary>Rules <paramref name="node"/> may call before consuming any input.</summary>
    public static void LeftCalls(PegNode node, bool[] rules, List<int> into)
    {
        PegPatternException.CheckDepth();
        switch (node.Kind)
        {
            case PegNodeKind.RuleReference:
                into.Add(node.Count);
                break;
            case PegNodeKind.Sequence:
                LeftCalls(node.Left!, rules, into);
                if (Nullable(node.Left!, rules)) LeftCalls(node.Right!, rules, into);
                break;
            case PegNodeKind.Choice:
                LeftCalls(node.Left!, rules, into);
                LeftCalls(node.Right!, rules, into);
                break;
            case PegNodeKind.AtLeast or PegNodeKind.AtMost or PegNodeKind.Not or PegNodeKind.And or PegNodeKind.Capture:
                LeftCalls(node.Left!, rules, into);
                break;
        }
    }

    /// <summary>Rule nullability of a grammar: the least fixed point over its rules.</summary>
    public static bool[] RuleNullability(PegNode[] rules)
    {
        var nullable = new bool[rules.Length];
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int i = 0; i < rules.Length; i++)
            {
                if (nullable[i] || !Nullable(rules[i], nullable)) continue;
                nullable[i] = changed = true;
            }
        }
        return nullable;
    }

    /// <summary>Refuses a grammar in which some rule can reach itself without consuming input.</summary>
    public static void CheckLeftRecursion(PegNode[] rules, object[] names, bool[] nullable)
    {
        var edges = new List<int>[rules.Length];
        for (int i = 0; i < rules.Length; i++)
        {
            edges[i] = [];
            LeftCalls(rules[i], nullable, edges[i]);
        }
        var state = new byte[rules.Length]; // 0 new, 1 on the path, 2 done
        for (int start = 0; start < rules.Length; start++)
        {
            if (state[start] != 0) continue;
            var stack = new Stack<(int Rule, int Next)>();
            stack.Push((start, 0));
            state[start] = 1;
            while (stack.Count > 0)
            {
                var (rule, next) = stack.Pop();
                if (next < edges[rule].Count)
                {
                    stack.Push((rule, next + 1));
                    int target = edges[rule][next];
                    if (state[target] == 1) throw new PegPatternException($"rule '{PegNode.NameText(names[target])}' may be left recursive");
                    if (state[target] == 0)
                    {
                        state[target] = 1;
                        stack.Push((target, 0));
                    }
                }
                else state[rule] = 2;
            }
        }
    }
}
