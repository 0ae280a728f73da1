namespace LuaFramework;

/// <summary>
/// Re-parses one run of literal bytes as short copies from the old file and literals, choosing the
/// cheapest sequence under a <see cref="ParseCosts"/> by dynamic programming over the run. Inserted
/// lines of a script are mostly words the old file already holds; copying a few of them is worth a copy
/// command once the delta is deflated, a single word is not.
/// </summary>
internal sealed class LiteralRunParser
{
    // Besides a match's full length, copies of up to this many bytes past the shortest are tried, so that
    // a match may end where a longer one starts; every length of a long match would make the parse quadratic.
    private const int ShorterLengthsTried = 64;

    // Costs are summed in sixteenths of a bit, so that a literal by frequency keeps its fraction.
    private const int Sixteenths = 16;

    private readonly ReadOnlyMemory<byte> run;
    private readonly long runStart;
    private readonly int[] matchStarts;
    private readonly int[] matchLengths;

    /// <summary>Finds, for every position of <paramref name="run"/> (at <paramref name="runStart"/> in the new file), its longest match in the old file.</summary>
    public LiteralRunParser(ShortMatchIndex index, ReadOnlyMemory<byte> run, long runStart)
    {
        this.run = run;
        this.runStart = runStart;
        matchStarts = new int[run.Length];
        matchLengths = new int[run.Length];
        var bytes = run.Span;
        for (var position = 0; position < bytes.Length; position++)
            (matchStarts[position], matchLengths[position]) = index.LongestMatch(bytes, position, bytes.Length - position);
    }

    /// <summary>True when no position of the run has a match of <paramref name="minimumLength"/> bytes: the run stays one literal.</summary>
    public bool HasNoMatch(int minimumLength) => !Array.Exists(matchLengths, length => length >= minimumLength);

    /// <summary>Each byte value's cost in sixteenths of a bit under a code fitted to how often it stands in <paramref name="literals"/>.</summary>
    public static int[] LiteralCostsByFrequency(IEnumerable<ReadOnlyMemory<byte>> literals)
    {
        var counts = new long[256];
        var total = 0L;
        foreach (var literal in literals)
        {
            foreach (var value in literal.Span) counts[value]++;
            total += literal.Length;
        }

        var costs = new int[256];
        for (var value = 0; value < 256; value++)
            costs[value] = (int)Math.Round(Sixteenths * Math.Log2((double)Math.Max(1, total) / Math.Max(1, counts[value])));
        return costs;
    }

    /// <summary>
    /// Appends the cheapest pieces for the run under <paramref name="costs"/>; the piece before the run is a
    /// copy (or the file's start). <paramref name="literalCosts"/> holds the cost of each byte value in
    /// sixteenths of a bit, for costs that take literals by frequency.
    /// </summary>
    public void Parse(ParseCosts costs, ReadOnlySpan<int> literalCosts, List<DeltaPiece> pieces)
    {
        var bytes = run.Span;
        var length = matchLengths.Length;
        if (HasNoMatch(costs.MinimumCopyLength))
        {
            pieces.Add(DeltaPiece.Literal(runStart, length));
            return;
        }

        // State 0: the last piece is a copy; state 1: a literal run is open. Per position and state: the
        // least cost to get there, and the step that did (the position it came from, its state, and the
        // copy's old start, or -1 for a literal byte).
        var cost = new long[2, length + 1];
        var from = new int[2, length + 1];
        var fromState = new byte[2, length + 1];
        var copyStart = new int[2, length + 1];
        for (var i = 0; i <= length; i++) cost[0, i] = cost[1, i] = long.MaxValue;
        cost[0, 0] = 0;
        for (var i = 0; i < length; i++)
        {
            for (var state = 0; state < 2; state++)
            {
                var here = cost[state, i];
                if (here == long.MaxValue) continue;
                var literal = here + (costs.LiteralBitsByFrequency ? literalCosts[bytes[i]] : costs.LiteralBits * Sixteenths) + (state == 0 ? costs.DataHeaderBits * Sixteenths : 0);
                if (literal < cost[1, i + 1]) Step(1, i + 1, literal, i, state, -1);
                var matchLength = matchLengths[i];
                if (matchLength < costs.MinimumCopyLength) continue;
                var copy = here + costs.CopyBits * Sixteenths;
                var longestTried = Math.Min(matchLength, costs.MinimumCopyLength + ShorterLengthsTried);
                for (var take = costs.MinimumCopyLength; take <= longestTried; take++)
                {
                    if (copy < cost[0, i + take]) Step(0, i + take, copy, i, state, matchStarts[i]);
                }

                if (matchLength > longestTried && copy < cost[0, i + matchLength]) Step(0, i + matchLength, copy, i, state, matchStarts[i]);
            }
        }

        var end = pieces.Count;
        var at = length;
        var current = cost[0, length] <= cost[1, length] ? 0 : 1;
        var literalEnd = -1;
        while (at > 0)
        {
            var previous = from[current, at];
            if (copyStart[current, at] >= 0)
            {
                FlushLiteral(at);
                pieces.Add(DeltaPiece.Copy(copyStart[current, at], at - previous));
            }
            else if (literalEnd < 0)
            {
                literalEnd = at;
            }

            (current, at) = (fromState[current, at], previous);
        }

        FlushLiteral(0);
        pieces.Reverse(end, pieces.Count - end);

        void Step(int state, int position, long total, int previous, int previousState, int start)
        {
            cost[state, position] = total;
            from[state, position] = previous;
            fromState[state, position] = (byte)previousState;
            copyStart[state, position] = start;
        }

        void FlushLiteral(int start)
        {
            if (literalEnd < 0) return;
            pieces.Add(DeltaPiece.Literal(runStart + start, literalEnd - start));
            literalEnd = -1;
        }
    }
}
