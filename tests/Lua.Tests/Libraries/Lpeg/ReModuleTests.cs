/*
 * Checks the re module, which takes patterns as text, in three tables: what a pattern matches,
 * what compile, match, find and gsub return, and which mistakes raise which message. Cases build
 * on the prelude of the lpeg tests, so show prints results in the same form: a position when
 * nothing is captured, the captures otherwise, and nil for no match. Errors are read through
 * ErrorOf, which fails the test if the chunk raises none.
 */
namespace Tarnvale.Lua.Tests.Libraries.Lpeg;

public class ReModuleTests : LibraryState
{
    /// <summary>
    /// The lpeg local and its short names stay in scope beside re; cases that pass ready patterns
    /// or lpeg sets to re.compile rely on that.
    /// </summary>
    private const string Prelude = LpegLibraryTests.Prelude + "local re = require 're'\n";

    /// <summary>
    /// A match without captures gives the next position: "double" 'single' covers 12 letters and
    /// prints 13, and the empty pattern prints 1. In []a] the first ] is a member of the class, not
    /// its end. {'a'?} before b captures an empty string, so the expected text is empty rather than
    /// nil. =a returns the value kept under that name and consumes no text, which is why a
    /// one-letter subject is enough.
    /// </summary>
    [Theory]
    // literals, classes, predefined classes and their complements
    [InlineData("[a-z]+", "hello world", "6")]
    [InlineData("{[a-z]+}", "hello world", "hello")]
    [InlineData("{%d+} '.' {%d+}", "12.34", "12 34")]
    [InlineData("%s* {%a+} %s*", "  word  ", "word")]
    [InlineData("{%S+}", "ab cd", "ab")]
    [InlineData("{(!%nl .)*}", "line1\nline2", "line1")]
    [InlineData("{[]a]+}", "]a]b", "]a]")]
    [InlineData("{[^,]+}", "ab,c", "ab")]
    [InlineData("{[%d.]+}", "3.14x", "3.14")]
    [InlineData("{[_%a][_%w]*}", "_id9 = 1", "_id9")]
    [InlineData("{%x+} !.", "00fF", "00fF")]
    [InlineData("\"double\" 'single'", "doublesingle", "13")]
    [InlineData("", "abc", "1")]
    [InlineData(".", "", "nil")]
    // repetitions and predicates
    [InlineData("{'a'^3}", "aaaa", "aaa")]
    [InlineData("'a'^3", "aa", "nil")]
    [InlineData("'a'^+2", "a", "nil")]
    [InlineData("{'a'^-2}", "aaaa", "aa")]
    [InlineData("{'a'?} 'b'", "b", "")]
    [InlineData("&'a' {.}", "ab", "a")]
    [InlineData("!'a' .", "a", "nil")]
    [InlineData("'x' / 'y' / 'z'", "z", "2")]
    // captures
    [InlineData("{| ({%w+} ','?)* |}", "a,b,c", "{a,b,c}")]
    [InlineData("({%a} ' '?)* -> {}", "a b c", "{a,b,c}")]
    [InlineData("{| {:name: %a+ :} '=' {:value: %d+ :} |}", "x=42", "{name=x,value=42}")]
    [InlineData("{~ ('cat' -> 'dog' / .)* ~}", "a cat sat", "a dog sat")]
    [InlineData("{%a+} -> '<%1>'", "hi", "<hi>")]
    [InlineData("({%a} {%a}) -> 2", "xy", "y")]
    [InlineData("'a' {} 'b' {}", "ab", "2 3")]
    [InlineData("{:a: {%a} :} =a", "x", "x")]
    [InlineData("{: {%a} {%a} :}", "xy", "x y")]
    // grammars: balanced parentheses, lists, comments, <name> references
    [InlineData("S <- '(' S* ')'", "(()())", "7")]
    [InlineData("S <- '(' S* ')'", "(()", "nil")]
    [InlineData("A <- 'a' <B>  B <- 'b'", "ab", "3")]
    [InlineData("""
        record <- {| field (',' field)* |} !.   -- a line of CSV
        field  <- '"' {(!'"' .)*} '"' / {[^,]*}
        """, "a,\"b c\",d", "{a,b c,d}")]
    [InlineData("""
        list <- {| item (%s* ',' %s* item)* |}
        item <- {%a+} / '(' %s* list %s* ')'
        """, "a, (b, c), d", "{a,{b,c},d}")]
    [InlineData("""
        -- numbers with an optional sign and fraction
        number <- { sign? digits ('.' digits)? }
        sign   <- [+-]
        digits <- %d+
        """, "-12.5e", "-12.5")]
    public void Matches_the_case_table(string pattern, string subject, string expected)
    {
        // Both texts go in as globals because they contain quotes and line breaks that would
        // otherwise need escaping in Lua source. re.match takes the subject first, the reverse of
        // lpeg.match.
        State.SetGlobal("pattern", pattern);
        State.SetGlobal("subject", subject);
        Assert.Equal(expected, Eval($"{Prelude} return show(re.match(subject, pattern))"));
    }

    /// <summary>
    /// re.find returns the first and last position of the match, so {%d+} in abc123 gives 4 6, and
    /// an empty match at 1 gives 1 0, its end lying before its start. The &gt;&gt; case folds
    /// digits into the value before them: 1, then 1*10+2 = 12, then 12*10+3 = 123. A function after
    /// =&gt; decides the match: returning the position i accepts it, returning false fails it.
    /// compile hands a ready pattern back unchanged, so comparing it with its argument gives true.
    /// </summary>
    [Theory]
    [InlineData("re.compile('{%d+} -> num', { num = tonumber }):match('42') + 1", "43")]
    [InlineData("re.compile('(({%d+} -> num) (\",\" ({%d+} -> num))*) ~> add', { num = tonumber, add = function(a, b) return a + b end }):match('1,2,3')", "6")]
    [InlineData("re.compile('{%a+} => yes', { yes = function(s, i, w) return w == 'yes' and i end }):match('yes')", "4")]
    [InlineData("re.compile('{%a+} => yes', { yes = function(s, i, w) return w == 'yes' and i end }):match('no')", "nil")]
    [InlineData("re.compile('%vowel+', { vowel = lpeg.S'aeiou' }):match('aeix')", "4")]
    [InlineData("re.compile('({%d} -> num) ({%d} -> num >> add)*', { num = tonumber, add = function(a, b) return a * 10 + b end }):match('123')", "123")]
    [InlineData("re.compile(lpeg.P'a') == re.compile(lpeg.P'a'), lpeg.type(re.compile('.'))", "false pattern")]
    [InlineData("(function() local p = lpeg.P'a' return re.compile(p) == p end)()", "true")]
    [InlineData("re.match('5', '%d'), re.updatelocale(), re.match('5', '%d')", "2 nil 2")]
    [InlineData("re.match('abc', \"'c'\", 3), re.match('abc', \"'c'\", -1)", "4 4")]
    [InlineData("re.find('hello world', '%s')", "6 6")]
    [InlineData("re.find('abc123', '{%d+}')", "4 6")]
    [InlineData("re.find('abc', '%d')", "nil")]
    [InlineData("re.find('abcabc', \"'c'\", 4)", "6 6")]
    [InlineData("re.find(string.rep('x', 100000) .. 'y', \"'y'\")", "100001 100001")]
    [InlineData("re.find('ab', '')", "1 0")]
    [InlineData("re.compile(string.rep(\"'a' \", 50000)):match(string.rep('a', 50000))", "50001")]
    [InlineData("re.compile(string.rep(\"'a' / \", 50000) .. \"'b'\"):match('b')", "2")]
    [InlineData("re.gsub('hello  big world', '%s+', '_')", "hello_big_world")]
    [InlineData("re.gsub('a1b22', '{%d+}', '<%1>')", "a<1>b<22>")]
    [InlineData("re.gsub('abc', '%a', { a = '1', b = '2' })", "12c")]
    [InlineData("re.gsub('a b', '%a', string.upper)", "A B")]
    [InlineData("re.gsub('nothing', '%d', 'x')", "nothing")]
    public void Compiles_finds_and_replaces(string call, string expected)
    {
        Assert.Equal(expected, Eval($"{Prelude} return show({call})"));
    }

    /// <summary>
    /// Some rows fail in the pattern text and others in the pattern it builds, as with left
    /// recursion. In 'a' ) the stray bracket is the fifth character, hence character 5. gsub
    /// refuses '' because it repeats the pattern over the subject, and one that consumes nothing
    /// would never advance.
    /// </summary>
    [Theory]
    [InlineData("re.compile(\"'abc\")", "unfinished string")]
    [InlineData("re.compile('[a-z')", "unfinished character class")]
    [InlineData("re.compile(\"('a'\")", "expected ')' to close the '(' at character 1")]
    [InlineData("re.compile(\"'a' )\")", "pattern error at character 5 near ')': unexpected ')'")]
    [InlineData("re.compile(\"{ 'a'\")", "expected '}'")]
    [InlineData("re.compile('%foo')", "undefined name 'foo'")]
    [InlineData("re.compile(\"{%d+} -> f\")", "undefined name 'f'")]
    [InlineData("re.compile(\"'a' ^\")", "expected a number")]
    [InlineData("re.compile('x')", "rule 'x' used outside a grammar")]
    [InlineData("re.compile(\"A <- 'a' A <- 'b'\")", "rule 'A' is defined twice")]
    [InlineData("re.compile(\"A <- 'a' B\")", "rule 'B' undefined in given grammar")]
    [InlineData("re.compile(\"A <- A 'a'\")", "rule 'A' may be left recursive")]
    [InlineData("re.compile(\"('a'?)*\")", "loop body may accept empty string")]
    [InlineData("re.compile(42)", "pattern text expected, got number")]
    [InlineData("re.match('a', '[')", "unfinished character class")]
    [InlineData("re.find('a', '(')", "expected ')'")]
    [InlineData("re.gsub('a', \"'a\", 'b')", "unfinished string")]
    [InlineData("re.gsub('a', \"''\", 'b')", "loop body may accept empty string")]
    [InlineData("re.match('a', '=nope')", "back reference 'nope' not found")]
    public void Refuses_bad_patterns_at_the_calling_line(string call, string expected)
    {
        var message = ErrorOf($"{Prelude} local _ = {call}");
        Assert.Contains(expected, message, StringComparison.Ordinal);
        // A message positioned in another chunk, such as one belonging to the module, would not
        // start this way.
        Assert.StartsWith("test.lua:", message, StringComparison.Ordinal);
    }
}
