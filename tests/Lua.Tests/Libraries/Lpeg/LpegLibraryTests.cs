/*
 * Checks the lpeg module by running small Lua chunks and comparing the printed result or the error
 * text. Patterns in the tables are Lua source, placed after Prelude, which binds the lpeg
 * functions to short locals and defines show to turn all results into one string. Separate tests
 * cover start positions, refused patterns, the backtrack limit and memory growth over many
 * short-lived patterns. The Lua state comes from LibraryState, so globals don't carry over from
 * one case to the next.
 */
namespace Tarnvale.Lua.Tests.Libraries.Lpeg;

/// <summary>
/// Prelude ends in a line break, so code appended to it starts on a fresh line. In show,
/// select('#', ...) counts trailing nils too, and the inner parentheses cut select(i, ...) to one
/// value, so several captures print separated by spaces with nil written out.
/// </summary>
public class LpegLibraryTests : LibraryState
{
    // show(...) writes results compactly: strings as they are, tables as {1,2,k=v} with keys sorted.
    internal const string Prelude = """
        local lpeg = require 'lpeg'
        local P, S, R, V, B, C, Cc, Cs, Ct, Cg, Cb, Cp, Cf, Cmt =
          lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.B, lpeg.C, lpeg.Cc, lpeg.Cs, lpeg.Ct, lpeg.Cg, lpeg.Cb, lpeg.Cp, lpeg.Cf, lpeg.Cmt
        local function show1(v)
          if type(v) ~= 'table' then return tostring(v) end
          local parts, keys = {}, {}
          for i = 1, #v do parts[#parts + 1] = show1(v[i]) end
          for k in pairs(v) do if not (math.type(k) == 'integer' and k >= 1 and k <= #v) then keys[#keys + 1] = k end end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. show1(v[k]) end
          return '{' .. table.concat(parts, ',') .. '}'
        end
        local function show(...)
          local n, out = select('#', ...), {}
          for i = 1, n do out[i] = show1((select(i, ...))) end
          return table.concat(out, ' ')
        end

        """;

    /// <summary>
    /// A match without captures prints the position after the matched text, so P'ab' on abc gives
    /// 3, and a failed match prints nil; Cc(nil) also prints nil, though it matched. Cg(C'a', 'k')
    /// gives 2 because a named group adds no value of its own to the results. (1 - B'ab' * 1)^0 on
    /// abcab stops at 3, where the two characters behind are ab. In the accumulator case on 1,2,3
    /// the value goes 1, 1*10+2 = 12, 12*10+3 = 123.
    /// </summary>
    [Theory]
    // literals, counts, sets, ranges, booleans
    [InlineData("P'ab'", "abc", "3")]
    [InlineData("P'ab'", "xab", "nil")]
    [InlineData("P(2)", "abc", "3")]
    [InlineData("P(4)", "abc", "nil")]
    [InlineData("P(-2)", "a", "1")]
    [InlineData("P(-2)", "ab", "nil")]
    [InlineData("P(true)", "", "1")]
    [InlineData("P(false)", "x", "nil")]
    [InlineData("S'xyz'^1", "zyxa", "4")]
    [InlineData("R('az', 'AZ')^0", "abXY1", "5")]
    [InlineData("R'za'", "a", "nil")]
    [InlineData("(R'az' - S'aeiou')^1", "bcda", "4")]
    [InlineData("(S'ab' + S'cd')^1", "dcbae", "5")]
    // sequence, choice, repetition, predicates, behind
    [InlineData("P'a' * 'b' + 'ac'", "ac", "3")]
    [InlineData("P'a'^2", "aaaa", "5")]
    [InlineData("P'a'^3", "aa", "nil")]
    [InlineData("P'a'^-2 * 'b'", "aab", "4")]
    [InlineData("P'a'^-2 * 'b'", "aaab", "nil")]
    [InlineData("(P'ab')^0", "ababa", "5")]
    [InlineData("#P'a' * 1", "ab", "2")]
    [InlineData("#P'a'", "b", "nil")]
    [InlineData("-P'a' * 1", "b", "2")]
    [InlineData("-P'a'", "a", "nil")]
    [InlineData("P'a' - 'ab'", "ab", "nil")]
    [InlineData("(1 - P'x')^0", "abxd", "3")]
    [InlineData("P'a' * B'a'", "a", "2")]
    [InlineData("P'x' * B'a'", "x", "nil")]
    [InlineData("(1 - B'ab' * 1)^0 ", "abcab", "3")]
    // simple, position, constant captures
    [InlineData("C(P'a'^1)", "aab", "aa")]
    [InlineData("C(C'a' * C'b')", "ab", "ab a b")]
    [InlineData("Cp() * 'a' * Cp()", "ab", "1 2")]
    [InlineData("Cc('x', 2, true) * 'a'", "a", "x 2 true")]
    [InlineData("Cc()", "", "1")]
    [InlineData("Cc(nil)", "", "nil")]
    // groups, tables, back references
    [InlineData("Cg(C'a' * C'b')", "ab", "a b")]
    [InlineData("Cg(C'a', 'k')", "a", "2")]
    [InlineData("Ct(C'a' * C'b' * Cg(C'c', 'k'))", "abc", "{a,b,k=c}")]
    [InlineData("Ct((C(R'az') + 1)^0)", "a1b2", "{a,b}")]
    [InlineData("Ct(Cg(Cc(1, 2), 'x'))", "", "{x=1}")]
    [InlineData("Ct('')", "", "{}")]
    [InlineData("Cg(C(1), 'q') * C(1) * Cb('q')", "xy", "y x")]
    [InlineData("Cg(C(1), 'q') * Cg(C(1), 'q') * Cb('q')", "xy", "y")]
    [InlineData("Ct(Cg(C(1), 'q') * Cg(Cb('q') * C(1), 'r'))", "ab", "{q=a,r=a}")]
    // substitution, fold, accumulation
    [InlineData("Cs((P'a' / 'A' + 1)^0)", "banana", "bAnAnA")]
    [InlineData("Cs((C'x' / {x = 'y'} + 1)^0)", "axb", "ayb")]
    [InlineData("Cs((P'-' / function() return false end + 1)^0)", "a-b", "a-b")]
    [InlineData("Cf(C(R'09') * (',' * C(R'09'))^0, function(a, b) return a .. b end)", "1,2,3", "123")]
    [InlineData("Cf(Cc(0) * (C(R'09') / tonumber)^1, function(a, b) return a + b end)", "123", "6")]
    [InlineData("(C(R'09') / tonumber) * ((',' * C(R'09') / tonumber) % function(a, b) return a * 10 + b end)^0", "1,2,3", "123")]
    // function, query, string and number captures
    [InlineData("C(1) * C(1) / function(a, b) return b, a end", "xy", "y x")]
    [InlineData("P'ab' / function(s) return #s end", "ab", "2")]
    [InlineData("P'ab' / function() end", "ab", "3")]
    [InlineData("C(1) / { a = 'A' }", "a", "A")]
    [InlineData("C(1) / { a = 'A' }", "b", "2")]
    [InlineData("(C(1) * C(1)) / '%2%1%0%%'", "xy", "yxxy%")]
    [InlineData("P'ab' / '<%1>'", "ab", "<ab>")]
    [InlineData("(C(1) * C(1) * C(1)) / 2", "xyz", "y")]
    [InlineData("(C(1) * C(1)) / 0", "xy", "3")]
    // match-time captures
    [InlineData("Cmt(C(1), function(s, i, c) return c == 'a' end)", "a", "2")]
    [InlineData("Cmt(C(1), function(s, i, c) return c == 'a' end)", "b", "nil")]
    [InlineData("Cmt(P(0), function(s, i) return i + 2, 'v' end) * Cp()", "abc", "v 3")]
    [InlineData("P(function(s, i) return i end) * 'a'", "a", "2")]
    [InlineData("Ct(Cmt(C(1) * C(1), function(s, i, a, b) return true, b, a end))", "xy", "{y,x}")]
    // grammars: open references bound by the table, closed nested grammars, rule names
    [InlineData("P{ 'S', S = '(' * V'S'^0 * ')' }", "(()())", "7")]
    [InlineData("P{ 'S', S = '(' * V'S'^0 * ')' }", "(()", "nil")]
    [InlineData("P{ V'A' * V'B', A = C'a', B = C'b' }", "ab", "a b")]
    [InlineData("P{ 'list', list = Ct(V'item' * (',' * V'item')^0), item = C(R'az'^1) }", "ab,c", "{ab,c}")]
    [InlineData("P{ 'x', x = P{ 'x', x = 'b' } * V'y', y = 'c' }", "bc", "3")]
    [InlineData("P{ [1] = 'a' * V(2), [2] = P'b' }", "ab", "3")]
    [InlineData("P{ 'S', S = 'a' * V'S' + P(true) }", "aaa", "4")]
    // groups of patterns without captures hold the text they matched
    [InlineData("Cg(R'az'^1)", "xy", "xy")]
    [InlineData("Ct(Cg(R'az'^1, 'name'))", "x", "{name=x}")]
    [InlineData("Cg(R'az'^1, 'n') * Cb'n'", "xy", "xy")]
    [InlineData("Cc(1) * (Cg(R'09') % function(a, d) return a + d end)^0", "234", "10")]
    // locale, init, numbers as subjects
    [InlineData("lpeg.locale().digit^1", "123a", "4")]
    [InlineData("lpeg.locale().space^1 * lpeg.locale().alpha", " \t\nz", "5")]
    public void Matches_the_case_table(string pattern, string subject, string expected)
    {
        // The pattern goes in as code and the subject as a quoted literal. The match is the last
        // argument of show, so all its captures are passed on and not just the first.
        Assert.Equal(expected, Eval($"{Prelude} return show(lpeg.match({pattern}, {Quote(subject)}))"));
    }

    /// <summary>
    /// Negative positions count from the end, so -2 in abc is position 2. Positions out of range
    /// are clamped: 10 becomes 4, one past the last character, and -10 becomes 1. P(0) consumes
    /// nothing and so returns the clamped position itself.
    /// </summary>
    [Theory]
    [InlineData("lpeg.match('b', 'abc', 2)", "3")]
    [InlineData("lpeg.match('b', 'abc', -2)", "3")]
    [InlineData("lpeg.match(P(0), 'abc', 10)", "4")]
    [InlineData("lpeg.match(P(0), 'abc', -10)", "1")]
    [InlineData("P'12':match(123)", "3")]
    [InlineData("lpeg.type(P'a'), lpeg.type('a')", "pattern nil")]
    [InlineData("lpeg.version", "1.1.0")]
    [InlineData("(P'a' * 'b'):match('ab')", "3")]
    [InlineData("('a' * P'b'):match('ab')", "3")]
    public void Matches_from_positions_and_answers_questions(string call, string expected)
    {
        Assert.Equal(expected, Eval($"{Prelude} return show({call})"));
    }

    /// <summary>
    /// Some mistakes are refused while the pattern is built and others only when it runs, so the
    /// latter rows call match themselves. A loop over a body that can match nothing would never
    /// advance, hence (P'a'^0)^0 is refused. The nested ^-3000 asks for 3000 * 3000 = 9,000,000
    /// optional copies of ab. The 200,000-deep patterns have to end in a Lua error, because a .NET
    /// stack overflow would end the test process.
    /// </summary>
    [Theory]
    [InlineData("(P'a'^0)^0", "loop body may accept empty string")]
    [InlineData("(P'a'^-1)^1", "loop body may accept empty string")]
    [InlineData("(#P'a')^0", "loop body may accept empty string")]
    [InlineData("P{ 'S', S = V'S' * 'a' }", "rule 'S' may be left recursive")]
    [InlineData("P{ 'A', A = V'B', B = P'x'^-1 * V'A' }", "may be left recursive")]
    [InlineData("P{ 'A', A = (V'B')^0, B = P'x'^-1 }", "loop body may accept empty string")]
    [InlineData("P{ 'S', S = V'T' }", "rule 'T' undefined in given grammar")]
    [InlineData("P{ 'Q', S = 'a' }", "initial rule 'Q' is not defined in given grammar")]
    [InlineData("P{}", "grammar has no initial rule")]
    [InlineData("lpeg.match(V'x', 'a')", "rule 'x' is not defined in a grammar")]
    [InlineData("B(P'a'^1)", "pattern may not have fixed length")]
    [InlineData("B(C'a')", "pattern has captures")]
    [InlineData("R('abc')", "bad argument #1 to 'R' (range must have two characters)")]
    [InlineData("lpeg.match(Cb'nope', '')", "back reference 'nope' not found")]
    [InlineData("lpeg.match(Cf(P'a', print), 'a')", "no initial value for fold capture")]
    [InlineData("lpeg.match(P'a' % print, 'a')", "no previous value for accumulator capture")]
    [InlineData("lpeg.match(C(1) / '%2', 'a')", "invalid capture index (%2)")]
    [InlineData("lpeg.match(Cmt(1, function() return 99 end), 'a')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(Cmt(1, function() return {} end), 'a')", "invalid return value from match-time capture (table)")]
    [InlineData("lpeg.match(P'a' / function() error('boom') end, 'a')", "boom")]
    [InlineData("lpeg.match(P'a', {})", "bad argument #2 to 'match' (string expected, got table)")]
    [InlineData("P({}) + {}", "grammar has no initial rule")]
    [InlineData("P(nil)", "bad argument #1 to 'P' (pattern expected, got nil)")]
    [InlineData("lpeg.match((P'ab'^-3000)^-3000, 'ab')", "pattern too large")]
    [InlineData("(function() local p = P'a' for i = 1, 200000 do p = p * 'a' end return p end)():match('a')", "pattern nested too deeply")]
    [InlineData("(function() local p = P'a' for i = 1, 200000 do p = C(p) end return p end)():match('a')", "pattern nested too deeply")]
    public void Refuses_bad_patterns_when_made_and_bad_matches_clearly(string chunk, string expected)
    {
        var message = ErrorOf($"{Prelude} local _ = {chunk}");
        Assert.Contains(expected, message, StringComparison.Ordinal);
        Assert.StartsWith("test.lua:", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Deep_recursion_stops_at_the_backtrack_limit_and_the_limit_can_be_raised()
    {
        // The subject nests 1,000 levels, too many for the limit of 400 named in the message, so
        // the first match fails; pcall keeps the chunk running past it. The limit is raised only
        // after that, and the second match consumes all 2,000 characters and returns 2001.
        var results = State.DoString(Prelude + """
            local nest = P{ 'S', S = '(' * V'S'^-1 * ')' }
            local deep = string.rep('(', 1000) .. string.rep(')', 1000)
            local ok, message = pcall(lpeg.match, nest, deep)
            lpeg.setmaxstack(5000)
            return ok, message:match('backtrack stack overflow %(current limit is 400%)') ~= nil, lpeg.match(nest, deep)
            """);
        Assert.Equal(new object?[] { false, true, 2001L }, results);
    }

    [Fact]
    public void Patterns_built_in_a_loop_do_not_pile_up_registry_slots()
    {
        // In Lua * and / have equal precedence and group from the left, so the function receives i
        // and the matched character; the assert shows that each pattern keeps its own constant.
        // Running this first also keeps first-use allocations out of the baseline.
        State.DoString(Prelude + "for i = 1, 2000 do local p = Cc(i) * C(1) / function(a, b) return a end assert(p:match('x') == i) end");
        long before = State.MemoryBytes;
        for (int round = 0; round < 3; round++)
        {
            // Each pattern refers to a new table and a function, and becomes unreachable when its
            // iteration ends; three rounds make 60,000 patterns.
            State.DoString(Prelude + "for i = 1, 20000 do local p = Cc({}) * C(1) / function(a) return a end p:match('x') end");
            // The .NET collection and its finalizers go first, so anything they release in the Lua
            // state can still be reclaimed by the full Lua collection that follows.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            State.FullCollect();
        }
        // 4 << 20 is 4,194,304 bytes, about 70 for each of the 60,000 patterns, so the bound
        // leaves little room for anything kept per pattern.
        Assert.InRange(State.MemoryBytes, 0, before + (4 << 20));
    }

    /// <summary>
    /// Backslashes are doubled first; done later, that step would also double those added for the
    /// quote, newline and tab. For example a'b becomes 'a\'b'. A raw newline inside a short Lua
    /// string would be a syntax error.
    /// </summary>
    private static string Quote(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n").Replace("\t", "\\t") + "'";
}
