/*
 * Exercises the `cjson` and `cjson.safe` modules from Lua chunks run in the inherited State. Rows
 * of expressions or JSON texts pin exact output and error wording, while longer scripts cover
 * number parsing, memory use, buffer reuse, nesting limits and settings. Most chunks start with
 * Prelude, which loads the module into a local. Inputs that are awkward to quote are first stored
 * in Lua globals and read by a later chunk, so those steps must run in that order on the same
 * State.
 */
namespace Tarnvale.Lua.Tests.Libraries;

public class JsonLibraryTests : LibraryState
{
    private const string Prelude = "local cjson = require 'cjson' ";

    private string Encode(string expression) => (string)Eval($"{Prelude} return cjson.encode({expression})")!;

    /// <summary>
    /// Integers are written in full, but floats get 14 significant digits: 123456789012345.0 is an
    /// exact tie at the fourteenth digit and rounds to the even 4. A table with only positive
    /// integer keys becomes an array with null in its holes, so {[10] = 'x'} has nine nulls; a key
    /// such as 0 or 1.5 makes it an object. An empty table is an object unless it carries one of
    /// the array metatables. The __index row would raise an error if the encoder read fields
    /// through metamethods.
    /// </summary>
    [Theory]
    [InlineData("nil", "null")]
    [InlineData("cjson.null", "null")]
    [InlineData("true", "true")]
    [InlineData("42", "42")]
    [InlineData("-7", "-7")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("3.0", "3")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("-2.5e-7", "-2.5e-07")]
    [InlineData("1e20", "1e+20")]
    [InlineData("123456789012345.0", "1.2345678901234e+14")]
    [InlineData("-0.0", "-0")]
    [InlineData("'plain'", "\"plain\"")]
    [InlineData("'a/b'", "\"a\\/b\"")]
    [InlineData("'q\"b\\\\n\\n\\t\\r\\b\\f'", "\"q\\\"b\\\\n\\n\\t\\r\\b\\f\"")]
    [InlineData("'\\1\\31\\127'", "\"\\u0001\\u001f\\u007f\"")]
    [InlineData("'h\\195\\169llo'", "\"h\u00e9llo\"")]
    [InlineData("{}", "{}")]
    [InlineData("cjson.empty_array", "[]")]
    [InlineData("setmetatable({}, cjson.empty_array_mt)", "[]")]
    [InlineData("setmetatable({1, 2}, cjson.empty_array_mt)", "[1,2]")]
    [InlineData("setmetatable({}, cjson.array_mt)", "[]")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{1, nil, 3}", "[1,null,3]")]
    [InlineData("{[10] = 'x'}", "[null,null,null,null,null,null,null,null,null,\"x\"]")]
    [InlineData("{true, false, cjson.null}", "[true,false,null]")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{[1.5] = 1}", "{\"1.5\":1}")]
    [InlineData("{[0] = 'zero'}", "{\"0\":\"zero\"}")]
    [InlineData("{a = {b = {1, {}, {c = cjson.empty_array}}}}", "{\"a\":{\"b\":[1,{},{\"c\":[]}]}}")]
    [InlineData("setmetatable({x = 1}, {__index = function() error('never') end})", "{\"x\":1}")]
    public void Encodes_values_like_the_c_library(string expression, string json)
    {
        Assert.Equal(json, Encode(expression));
    }

    [Fact]
    public void Objects_with_several_keys_hold_every_pair()
    {
        var json = Encode("{ name = 'ring', level = 3, [2] = 'two', tags = {'a'} }");
        Assert.StartsWith("{", json);
        foreach (var pair in new[] { "\"name\":\"ring\"", "\"level\":3", "\"2\":\"two\"", "\"tags\":[\"a\"]" })
            Assert.Contains(pair, json);
        // Lua does not define the order in which pairs are visited, so the whole text cannot be
        // compared. Finding each pair and then matching the total length rules out missing or
        // extra content without fixing an order.
        Assert.Equal(json.Length, "{\"name\":\"ring\",\"level\":3,\"2\":\"two\",\"tags\":[\"a\"]}".Length);
    }

    [Fact]
    public void Decoded_documents_come_back_with_their_types()
    {
        // Dividing 1 by the third element gives minus infinity only if -0 decoded to a float
        // negative zero; an integer 0 would give plus infinity. cjson.null is a real value and not
        // nil, so it fills slot 7 and the list length stays 7. The doubled backslashes are halved
        // by the Lua string, leaving JSON escapes. The last result counts bytes: 2 for the
        // accented letter, 4 for the emoji, 1 for the zero and 1 for the exclamation mark make 8.
        var results = State.DoString(Prelude + """
            local t = cjson.decode('{"list":[1, 2.5, -0, 1e2, "x", true, null], "nested":{"k":{}} , "u":"\\u00e9\\ud83d\\ude00\\u0000!"}')
            return math.type(t.list[1]), math.type(t.list[2]), t.list[2], 1/t.list[3], math.type(t.list[4]), t.list[4],
                   t.list[5], t.list[6], t.list[7] == cjson.null, #t.list, next(t.nested.k) == nil, t.u, #t.u
            """);
        Assert.Equal(new object?[] { "integer", "float", 2.5, double.NegativeInfinity, "float", 100.0, "x", true, true, 7L, true, "\u00e9\U0001F600\0!", 8L }, results);
    }

    [Fact]
    public void Numbers_decode_to_the_values_a_full_parse_gives()
    {
        var random = new Random(2606);
        var texts = new List<string>
        {
            "0", "-0.0", "0.1", "0.3", "9007199254740993", "123456789012345678", "-999999999999999999", "1234567890123456789",
            "9223372036854775807", "-9223372036854775808", "9223372036854775808", "0.000000000000001", "123456789012345.6",
            "1.7976931348623157e308", "2.2250738585072014E-308", "4.9e-324", "1e400", "12345678901234567890.5",
        };
        for (int i = 0; i < 400; i++)
        {
            // Gives up to 15 digits, into which a point is then placed. Digits 12345 with the
            // point at 2 become 12.345, and at 5 become 12345.0, so each generated text reads as a
            // float.
            long mantissa = random.NextInt64(1, 1_000_000_000_000_000);
            string digits = mantissa.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int point = random.Next(1, digits.Length + 1);
            texts.Add((i % 2 == 0 ? "-" : "") + digits[..point] + (point < digits.Length ? "." + digits[point..] : ".0"));
        }
        State.SetGlobal("numbers", "[" + string.Join(",", texts) + "]");
        var decoded = (Tarnvale.Lua.References.LuaTable)State.DoString(Prelude + "return cjson.decode(numbers)")[0]!;
        for (int i = 0; i < texts.Count; i++)
        {
            object? value = decoded[i + 1];
            // A text should decode to an integer only if it has no point or exponent and fits a
            // long. 9223372036854775808 is one too large, so it is expected as a double.
            bool integral = !texts[i].Contains('.') && !texts[i].Contains('e', StringComparison.OrdinalIgnoreCase)
                && long.TryParse(texts[i], System.Globalization.CultureInfo.InvariantCulture, out _);
            // Doubles are compared by their bits, which catches an error in the last place and
            // tells -0.0 from 0.0.
            if (integral) Assert.Equal((object)long.Parse(texts[i], System.Globalization.CultureInfo.InvariantCulture), value);
            else Assert.Equal(BitConverter.DoubleToInt64Bits(double.Parse(texts[i], System.Globalization.CultureInfo.InvariantCulture)), BitConverter.DoubleToInt64Bits((double)value!));
        }
    }

    [Fact]
    public void Decoding_in_a_loop_keeps_the_collector_running_and_memory_bounded()
    {
        // The base is taken after a full collection with the document still alive, so `tree` is
        // roughly the cost of one decoded result and the later figure is measured in trees rather
        // than bytes. The second half checks that a decode restores the collector's previous
        // state: running stays running, stopped stays stopped, and a decode that fails on '[1,'
        // must not leave it paused.
        var results = State.DoString(Prelude + """
            local parts = {}
            for i = 1, 4000 do parts[i] = string.format('{"id":%d,"name":"n%d","xs":[1,2,3],"p":{"x":1}}', i, i) end
            local document = '[' .. table.concat(parts, ',') .. ']'
            parts = nil
            collectgarbage('collect')
            local base = collectgarbage('count')
            local one = cjson.decode(document)
            local tree = collectgarbage('count') - base
            one = nil
            -- Nothing but the decoder allocates here: the collector only catches up if the
            -- decoder hands it the memory it took while the collector was paused.
            for i = 1, 60 do local t = cjson.decode(document) end
            local after = collectgarbage('count') - base
            local running = collectgarbage('isrunning')
            collectgarbage('stop')
            cjson.decode(document)
            local stillStopped = not collectgarbage('isrunning')
            collectgarbage('restart')
            local failed = pcall(cjson.decode, '[1,')
            return after / tree, running, stillStopped, collectgarbage('isrunning'), failed
            """, "@test.lua");
        // Sixty trees were built and dropped, so a ratio below 6 shows that most of them were
        // collected along the way.
        Assert.True((double)results[0]! < 6, $"memory after 60 decodes: {results[0]} times one decoded tree");
        Assert.Equal(new object?[] { true, true, true, false }, results[1..]);
    }

    [Fact]
    public void Large_outputs_in_turn_with_small_ones_come_out_whole()
    {
        // Past a megabyte the output buffer goes back to the pool between calls.
        var results = State.DoString(Prelude + """
            local big = {}
            for i = 1, 60000 do big[i] = { n = i, s = 'text ' .. i } end
            local first = cjson.encode(big)
            local small = cjson.encode({ 'x' })
            local again = cjson.encode(big)
            local back = cjson.decode(again)
            return #first > 1048576, first == again, small, #back, back[60000].s
            """);
        // Bytes left over from the large output would show up in the small one, and a badly
        // restored buffer would make the two large outputs differ.
        Assert.Equal(new object?[] { true, true, "[\"x\"]", 60000L, "text 60000" }, results);
    }

    /// <summary>
    /// Nine siblings hold between 0 and 300 members, with value k * i so that data from the wrong
    /// sibling is noticed. Each fifth key gets a prefix of 48 characters, which covers long keys.
    /// The script counts the pairs as well as comparing them, because a loop over the decoded table
    /// alone cannot see a missing key.
    /// </summary>
    [Fact]
    public void Siblings_of_every_size_and_many_distinct_keys_decode_whole()
    {
        // Tables are sized from the sibling before them and keys are cached: a sibling that is much
        // bigger or smaller, a repeated key, more keys than the cache holds and long keys must all
        // still come back exactly.
        var results = State.DoString(Prelude + """
            local sizes = {1, 7, 100, 3, 0, 70, 2, 300, 1}
            local parts, want = {}, {}
            for i, n in ipairs(sizes) do
              local members, expect = {}, {}
              for k = 1, n do
                local key = (k % 5 == 0 and string.rep('long', 12) or 'key') .. k
                members[#members + 1] = string.format('"%s":%d', key, k * i)
                expect[key] = k * i
              end
              local list = {}
              for k = 1, n do list[k] = tostring(k + i) end
              parts[#parts + 1] = string.format('{"obj":{%s},"list":[%s]}', table.concat(members, ','), table.concat(list, ','))
              want[i] = {obj = expect, n = n}
            end
            local doc = '[' .. table.concat(parts, ',') .. ',{"dup":1,"dup":2,"dup":3,"x":4}]'
            local before = select('#', 'a', 'b')
            local first, decoded = 'kept', cjson.decode(doc)
            local bad = 0
            for i, w in ipairs(want) do
              local got = decoded[i]
              local count = 0
              for key, value in pairs(got.obj) do
                count = count + 1
                if w.obj[key] ~= value then bad = bad + 1 end
              end
              if count ~= w.n or #got.list ~= w.n then bad = bad + 1 end
              for k = 1, w.n do if got.list[k] ~= k + i then bad = bad + 1 end end
            end
            local last = decoded[#decoded]
            return bad, #decoded, last.dup, last.x, first, select('#', cjson.decode('[1]')), before
            """);
        // No mismatches, nine siblings plus the object with duplicates, and 3 because the last
        // duplicate key wins. `kept` and the result counts check that decode returns exactly one
        // value and leaves neighbouring locals alone.
        Assert.Equal(new object?[] { 0L, 10L, 3L, 4L, "kept", 1L, 2L }, results);
    }

    [Theory]
    [InlineData("{\"a\":[1,2,{\"b\":null}],\"c\":\"d\"}")]
    [InlineData("[[],{},[[]],\"\\\"\",-1.5,9007199254740993]")]
    [InlineData("\"\\u20ac \\/ \\\\\"")]
    [InlineData("[0.1,1e-300,123456789,-9223372036854775808]")]
    public void Decode_then_encode_keeps_the_document(string json)
    {
        // Without the array metatable setting, a decoded [] would be an ordinary empty table and
        // encode as {}. The text goes in as a Lua long string, which leaves backslashes and quotes
        // untouched; the two equals signs in its brackets keep a `]]` inside the JSON from ending
        // it early.
        var results = State.DoString(Prelude + """
            cjson.decode_array_with_array_mt(true)
            local text = ...
            local first = cjson.encode(cjson.decode(text))
            return first, cjson.encode(cjson.decode(first))
            """.Replace("...", $"[==[{json}]==]"));
        Assert.Equal(results[0], results[1]);
        // A separate parser judges the result by meaning, so a different spelling of an escape or
        // another key order does not count as a change.
        var reparsed = System.Text.Json.JsonDocument.Parse((string)results[0]!).RootElement;
        var original = System.Text.Json.JsonDocument.Parse(json).RootElement;
        Assert.True(System.Text.Json.JsonElement.DeepEquals(original, reparsed), $"{json} became {results[0]}");
    }

    /// <summary>
    /// Positions count from 1. Running out of input is reported one past the end, so the four
    /// characters of `[1,2` give 5, and an unterminated string does the same. A bad number is
    /// reported at its first character and a bad escape at its backslash, so `"a\qb"` gives 3.
    /// </summary>
    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("  ", "Expected value but found T_END at character 3")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("[1,2", "Expected comma or array end but found T_END at character 5")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("{\"a\":1 \"b\"}", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("[1 [2]]", "Expected comma or array end but found T_ARR_BEGIN at character 4")]
    [InlineData("[1] x", "Expected the end but found invalid token at character 5")]
    [InlineData("[1] {", "Expected the end but found T_OBJ_BEGIN at character 5")]
    [InlineData("[,]", "Expected value but found T_COMMA at character 2")]
    [InlineData("{\"a\"::1}", "Expected value but found T_COLON at character 6")]
    [InlineData("[1] true", "Expected the end but found T_BOOLEAN at character 5")]
    [InlineData("[1] null", "Expected the end but found T_NULL at character 5")]
    [InlineData("nul", "Expected value but found invalid token at character 1")]
    [InlineData("tru", "Expected value but found invalid token at character 1")]
    [InlineData("[1.]", "Expected value but found invalid number at character 2")]
    [InlineData("[1e]", "Expected value but found invalid number at character 2")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("\"ab\\", "Expected value but found unexpected end of string at character 5")]
    [InlineData("{\"ab", "Expected object key string but found unexpected end of string at character 5")]
    [InlineData("\"a\\qb\"", "Expected value but found invalid escape code at character 3")]
    [InlineData("\"\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\u12\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"tab\there\"", "Expected value but found control character 0x09 (write it as an escape) at character 5")]
    public void Invalid_json_fails_with_what_was_expected_and_where(string json, string message)
    {
        State.DoString("text = ...".Replace("...", $"[==[{json}]==]"));
        Assert.Equal($"test.lua:1: {message}", ErrorOf(Prelude + "local t = cjson.decode(text)"));
        // The safe module returns nil and the message instead of raising, and its message has no
        // script position.
        var safe = State.DoString("return require('cjson.safe').decode(text)");
        Assert.Equal(new object?[] { null, message }, safe);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_on_both_sides()
    {
        // One level over the default limit. Stripping a bracket from each end gives exactly 1000
        // levels, which must decode; the full text must fail at character 1001, the bracket that
        // goes too deep.
        var deep = new string('[', 1001) + new string(']', 1001);
        State.DoString($"deep = '{deep}'");
        Assert.Equal(1000L, Eval(Prelude + "local t = cjson.decode(deep:sub(2, -2)); local n = 0; while type(t) == 'table' do n = n + 1; t = t[1] end; return n"));
        Assert.Equal("test.lua:1: Found too many nested data structures (1001) at character 1001", ErrorOf(Prelude + "local t = cjson.decode(deep)"));
        // The table contains itself, so only the depth limit ends the walk.
        Assert.StartsWith("test.lua:1: Cannot serialise, excessive nesting (1001)", ErrorOf(Prelude + "local t = {}; t[1] = t; local s = cjson.encode(t)"));
        // The limit is lowered to 3 and four levels are tried. The search is a plain one because
        // parentheses are special in Lua patterns, and the final 3 is just a marker returned when
        // (4) is found.
        Assert.Equal(3L, Eval(Prelude + "cjson.decode_max_depth(3); return select(2, pcall(cjson.decode, '[[[[1]]]]')):find('(4)', 1, true) and 3"));
    }

    [Fact]
    public void Raised_depth_limits_fail_cleanly_instead_of_overflowing_the_stack()
    {
        State.DoString(Prelude + "cjson.encode_max_depth(2000000000); cjson.decode_max_depth(100000)");
        // A stack overflow cannot be caught in .NET and would end the test process. The cyclic
        // table must therefore still end in the nesting error, although the configured limit is
        // two billion.
        Assert.StartsWith("test.lua:1: Cannot serialise, excessive nesting", ErrorOf(Prelude + "local t = {}; t[1] = t; local s = cjson.encode(t)"));
        State.DoString($"deep = string.rep('[', 100000) .. string.rep(']', 100000)");
        // Returns true instead of the tree on success. Either outcome is accepted, but a failure
        // must be the nesting error.
        var outcome = State.DoString(Prelude + "local ok, err = pcall(cjson.decode, deep); return ok, ok or err");
        if (outcome[0] is false) Assert.Contains("Found too many nested data structures", (string)outcome[1]!);
        Assert.Equal("[1]", Eval(Prelude + "return cjson.encode({1})"));
    }

    /// <summary>
    /// {[11] = 1} is refused, whereas the same shape with index 10 is still written as an array
    /// padded with nulls.
    /// </summary>
    [Theory]
    [InlineData("print", "Cannot serialise function: type not supported")]
    [InlineData("coroutine.create(print)", "Cannot serialise thread: type not supported")]
    [InlineData("{[true] = 1}", "Cannot serialise table: table key must be a number or string")]
    [InlineData("0/0", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("{[11] = 1}", "Cannot serialise table: excessively sparse array")]
    public void Values_json_cannot_hold_are_refused_with_the_reason(string expression, string message)
    {
        Assert.Equal($"test.lua:1: {message}", ErrorOf($"{Prelude} local s = cjson.encode({expression})"));
        Assert.Equal(new object?[] { null, message }, State.DoString($"return require('cjson.safe').encode({expression})"));
    }

    [Fact]
    public void Settings_change_the_output_and_report_themselves()
    {
        // The changes are made on an instance from cjson.new(), and cjson.encode({}) still giving
        // {} shows that the shared module keeps its own settings. A setter returns the value now
        // in force, and called without arguments it only reports, as encode_max_depth does with
        // 1000. Once sparse arrays are allowed, {[20] = 1} is written as an object instead of
        // being refused.
        var results = State.DoString(Prelude + """
            local c = cjson.new()
            local r = {}
            r[#r + 1] = c.encode_empty_table_as_object(false)
            r[#r + 1] = c.encode({})
            r[#r + 1] = cjson.encode({})
            r[#r + 1] = c.encode_invalid_numbers("null")
            r[#r + 1] = c.encode({1/0, 0/0})
            c.encode_invalid_numbers(true)
            r[#r + 1] = c.encode(-1/0)
            c.encode_sparse_array(true)
            r[#r + 1] = c.encode({[20] = 1})
            c.encode_number_precision(3)
            r[#r + 1] = c.encode(math.pi)
            c.encode_escape_forward_slash("off")
            r[#r + 1] = c.encode("a/b")
            r[#r + 1] = cjson.encode_max_depth()
            r[#r + 1] = select('#', cjson.encode_sparse_array())
            return table.unpack(r)
            """);
        Assert.Equal(new object?[] { false, "[]", "{}", "null", "[null,null]", "-Infinity", "{\"20\":1}", "3.14", "\"a/b\"", 1000L, 3L }, results);
    }

    /// <summary>
    /// Behaviour and wording scripts written against the library rely on. Each chunk returns one
    /// value; errors are caught and shown without the position prefix.
    /// </summary>
    [Theory]
    [InlineData("cjson._VERSION", "2.1.0")]
    [InlineData("require('cjson.safe')._VERSION", "2.1.0")]
    // invalid numbers, written as JavaScript spells them when allowed
    [InlineData("(function() local c = cjson.new() c.encode_invalid_numbers(true) return c.encode({0/0, 1/0, -1/0}) end)()", "[NaN,Infinity,-Infinity]")]
    [InlineData("(function() local c = cjson.new() c.encode_invalid_numbers('on') return c.encode(-math.huge) end)()", "-Infinity")]
    [InlineData("(function() local c = cjson.new() c.encode_invalid_numbers('null') return c.encode({0/0}) end)()", "[null]")]
    [InlineData("err(cjson.encode, 0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("show(cjson.decode(cjson.new().encode_invalid_numbers(true) and '[NaN,Infinity,-Infinity]'))", "nan inf -inf")]
    // the lenient decoding mode reads what the library's number reader reads
    [InlineData("show(cjson.decode('[0x10, -0x10, 0XfF]'))", "16 -16 255")]
    [InlineData("show(cjson.decode('[007, -007, 00.5, 0]'))", "7 -7 0.5 0")]
    [InlineData("show(cjson.decode('[+1, +1.5, +Inf, -inf, +NaN, infinity]'))", "1 1.5 inf -inf nan inf")]
    [InlineData("err(cjson.decode, '[0x]')", "Expected value but found invalid number at character 2")]
    [InlineData("err(cjson.decode, '[+]')", "Expected value but found invalid number at character 2")]
    // and the strict mode refuses them as the library does
    [InlineData("strict('[0x10]')", "Expected value but found invalid number at character 2")]
    [InlineData("strict('[007]')", "Expected value but found invalid number at character 2")]
    [InlineData("strict('[-Inf]')", "Expected value but found invalid number at character 2")]
    [InlineData("strict('[+1]')", "Expected value but found invalid token at character 2")]
    [InlineData("strict('[NaN]')", "Expected value but found invalid token at character 2")]
    [InlineData("strict('[Infinity]')", "Expected value but found invalid token at character 2")]
    // argument errors name the function as Lua 5.4 names library functions
    [InlineData("err(cjson.decode)", "bad argument #1 to 'cjson.decode' (expected 1 argument)")]
    [InlineData("err(cjson.decode, '1', '2')", "bad argument #1 to 'cjson.decode' (expected 1 argument)")]
    [InlineData("err(cjson.encode)", "bad argument #1 to 'cjson.encode' (expected 1 argument)")]
    [InlineData("err(cjson.decode, {})", "bad argument #1 to 'cjson.decode' (string expected, got table)")]
    [InlineData("show(require('cjson.safe').encode())", "nil bad argument #1 to 'cjson.safe.encode' (expected 1 argument)")]
    [InlineData("show(require('cjson.safe').decode())", "nil bad argument #1 to 'cjson.safe.decode' (expected 1 argument)")]
    // settings check their arguments' count and range
    [InlineData("err(cjson.encode_max_depth, 0)", "bad argument #1 to 'cjson.encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("err(cjson.encode_max_depth, 5, 6)", "bad argument #2 to 'cjson.encode_max_depth' (found too many arguments)")]
    [InlineData("err(cjson.decode_max_depth, 'x')", "bad argument #1 to 'cjson.decode_max_depth' (number expected, got string)")]
    [InlineData("err(cjson.encode_number_precision, 0)", "bad argument #1 to 'cjson.encode_number_precision' (expected integer between 1 and 16)")]
    [InlineData("err(cjson.encode_number_precision, 17)", "bad argument #1 to 'cjson.encode_number_precision' (expected integer between 1 and 16)")]
    [InlineData("err(cjson.encode_sparse_array, true, -1)", "bad argument #2 to 'cjson.encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("err(cjson.encode_sparse_array, true, 2, 10, 1)", "bad argument #4 to 'cjson.encode_sparse_array' (found too many arguments)")]
    [InlineData("err(cjson.encode_keep_buffer, 'maybe')", "bad argument #1 to 'cjson.encode_keep_buffer' (invalid option 'maybe')")]
    [InlineData("err(cjson.encode_invalid_numbers, 'sometimes')", "bad argument #1 to 'cjson.encode_invalid_numbers' (invalid option 'sometimes')")]
    [InlineData("err(cjson.decode_invalid_numbers, true, true)", "bad argument #2 to 'cjson.decode_invalid_numbers' (found too many arguments)")]
    [InlineData("show(cjson.new().encode_sparse_array(true, 3, 4))", "true 3 4")]
    public void Behaves_and_words_its_errors_as_the_library_does(string chunk, string expected)
    {
        // The chunk is appended after the closing `return`, so it must be an expression. `show`
        // joins its arguments with spaces and flattens tables one level. `err` fails if the call
        // succeeds, and otherwise strips a leading chunk name and line, leaving messages without
        // one unchanged. `strict` uses a fresh instance so that the shared module stays lenient.
        // The parentheses around gsub drop its second result, the replacement count.
        Assert.Equal(expected, Eval(Prelude + """
            -- NaN prints as "nan" or "-nan" depending on how it was made.
            local function text(v) return (tostring(v):gsub('^%-nan$', 'nan')) end
            local function show(...)
              local t = table.pack(...)
              for i = 1, t.n do
                local v = t[i]
                if type(v) == 'table' then
                  local parts = {}
                  for j = 1, #v do parts[j] = text(v[j]) end
                  t[i] = table.concat(parts, ' ')
                else
                  t[i] = text(v)
                end
              end
              return table.concat(t, ' ')
            end
            local function err(f, ...)
              local ok, message = pcall(f, ...)
              assert(not ok, 'no error')
              return (message:gsub('^[^:]*:%d+: ', ''))
            end
            local function strict(text)
              local c = cjson.new()
              c.decode_invalid_numbers(false)
              return err(c.decode, text)
            end
            return
            """ + " " + chunk));
    }

    [Fact]
    public void Invalid_numbers_decode_only_while_allowed()
    {
        // Only NaN differs from itself, so the first result proves that NaN was decoded.
        var results = State.DoString(Prelude + "local t = cjson.decode('[NaN, -Infinity, 0x1F]'); return t[1] ~= t[1], t[2], t[3]");
        Assert.Equal(new object?[] { true, double.NegativeInfinity, 31L }, results);
        // This switches the shared module to strict, so it comes after the lenient decode.
        Assert.Contains("Expected value", ErrorOf(Prelude + "cjson.decode_invalid_numbers(false); cjson.decode('NaN')"));
    }
}
