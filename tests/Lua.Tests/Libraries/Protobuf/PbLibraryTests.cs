/*
 * Tests the Lua `pb` module against Google.Protobuf, which acts as the reference for what belongs
 * on the wire. The constructor loads the compiled schemas into the Lua state, so a test can name
 * types such as `sample.Everything` at once. Bytes built in C# reach the scripts through Lua
 * globals, and scripts hand results back as return values or as hex text. Encoding is compared
 * with Google's bytes; decoding is checked field by field, then by re-encoding and parsing with
 * Google's parser. The remaining tests cover type lookup, reloading and clearing schemas, error
 * texts and randomly damaged input.
 */
using Google.Protobuf;
using Legacy;
using Sample;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Tests.Libraries.Protobuf.ProtobufSchemas;

namespace Tarnvale.Lua.Tests.Libraries.Protobuf;

public class PbLibraryTests : LibraryState
{
    /// <summary>
    /// Put in front of the scripts that need `pb` or `hex`. The blank last line leaves a newline at
    /// the end of the constant, so appended code starts on a line of its own. The outer parentheses
    /// around `gsub` drop its second result, the match count, so each helper returns one string.
    /// </summary>
    private const string Prelude = """
        local pb = require 'pb'
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
        local function unhex(h) return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end

        """;

    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so the load runs
    /// before every one of them.
    /// </summary>
    public PbLibraryTests()
    {
        // The global has to be set before the next line, whose script reads it.
        State.SetGlobal("schema", DescriptorSet());
        // `assert` turns a failed load into an error here, instead of letting later tests fail
        // with unknown type names.
        State.DoString("assert(require('pb').load(schema))");
    }

    /// <summary>Messages Google.Protobuf writes, beside the script table that must encode to the same bytes.</summary>
    public static TheoryData<string, string> SameBytesAsGoogle() => new()
    {
        { "{}", Hex(new Everything().ToByteArray()) },
        { "{ f_int32 = -1, f_int64 = math.mininteger, f_uint32 = 4294967295, f_uint64 = -1 }",
            Hex(new Everything { FInt32 = -1, FInt64 = long.MinValue, FUint32 = uint.MaxValue, FUint64 = ulong.MaxValue }.ToByteArray()) },
        { "{ f_sint32 = -2147483648, f_sint64 = math.maxinteger, f_sfixed32 = -5, f_sfixed64 = -6, f_fixed32 = 7, f_fixed64 = 8 }",
            Hex(new Everything { FSint32 = int.MinValue, FSint64 = long.MaxValue, FSfixed32 = -5, FSfixed64 = -6, FFixed32 = 7, FFixed64 = 8 }.ToByteArray()) },
        { "{ f_double = 1.5, f_float = -0.25, f_bool = true, f_string = 'héllo', f_bytes = '\\0\\255' }",
            Hex(new Everything { FDouble = 1.5, FFloat = -0.25f, FBool = true, FString = "héllo", FBytes = ByteString.CopyFrom(0, 255) }.ToByteArray()) },
        { "{ f_int32 = 0, f_bool = false, f_string = '', f_colour = 'COLOUR_UNSET', f_double = 0 }", "" },
        { "{ f_colour = 'BLUE', colours = { 'RED', 2, 'BLUE' } }",
            Hex(new Everything { FColour = Colour.Blue, Colours = { Colour.Red, Colour.Green, Colour.Blue } }.ToByteArray()) },
        { "{ f_point = { x = 3, y = -4 }, points = { { x = 1 }, {}, { y = 2 } } }",
            Hex(new Everything { FPoint = new Point { X = 3, Y = -4 }, Points = { new Point { X = 1 }, new Point(), new Point { Y = 2 } } }.ToByteArray()) },
        { "{ packed_ints = { 1, -1, 300 }, names = { 'a', '', 'c' }, doubles = { 0.5, 2 } }",
            Hex(new Everything { PackedInts = { 1, -1, 300 }, Names = { "a", "", "c" }, Doubles = { 0.5, 2 } }.ToByteArray()) },
        { "{ scores = { ann = 0 }, places = { [-7] = { x = 1 } } }",
            Hex(new Everything { Scores = { ["ann"] = 0 }, Places = { [-7] = new Point { X = 1 } } }.ToByteArray()) },
        { "{ choice_number = 0 }", Hex(new Everything { ChoiceNumber = 0 }.ToByteArray()) },
        { "{ choice_point = {} }", Hex(new Everything { ChoicePoint = new Point() }.ToByteArray()) },
        { "{ maybe = 0 }", Hex(new Everything { Maybe = 0 }.ToByteArray()) },
        { "{ inner = { deltas = { -1, 1, math.mininteger } }, far_field = 9 }",
            Hex(new Everything { Inner = new Everything.Types.Inner { Deltas = { -1, 1, long.MinValue } }, FarField = 9 }.ToByteArray()) },
        { "{ f_string = string.rep('x', 200), f_point = { x = 1 } }",
            Hex(new Everything { FString = new string('x', 200), FPoint = new Point { X = 1 } }.ToByteArray()) },
        { "{ name = 'n', volume = 7, slots = { 1, 2 }, packed_slots = { 3, 4 }, muted = false }",
            Hex(new Settings { Name = "n", Volume = 7, Slots = { 1, 2 }, PackedSlots = { 3, 4 }, Muted = false }.ToByteArray()) },
    };

    /// <summary>
    /// The rows turn on when a field is written at all. Plain fields set to 0, false or '' must
    /// give no bytes, hence the expected "", while `choice_number = 0` and `maybe = 0` track
    /// presence and must be written. Lua has only signed 64-bit integers, so `f_uint64 = -1` stands
    /// for `ulong.MaxValue`. The map row puts a single entry in each map, so comparing bytes does
    /// not depend on entry order.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameBytesAsGoogle))]
    public void Encodes_the_bytes_google_protobuf_writes(string table, string expectedHex)
    {
        // The message type is picked from the text of the table. Only the `Settings` row contains
        // "name =" with that spacing; "names = {" does not match because of the s. A new
        // `Everything` row containing "name =" would be encoded as the wrong type.
        string type = table.Contains("name =", StringComparison.Ordinal) ? "legacy.Settings" : "sample.Everything";
        // Comparing hex keeps binary data readable when a row fails. Both sides use lower-case
        // digits, `%02x` in Lua and `Hex` in C#, so the strings can be compared directly.
        Assert.Equal(expectedHex, Eval($"{Prelude} return hex(pb.encode('{type}', {table}))"));
    }

    [Fact]
    public void Decodes_what_google_protobuf_writes_and_writes_it_back()
    {
        // Many values sit at the edge of their type, where a wrong width or sign would show:
        // `int.MinValue`, `uint.MaxValue`, `1UL << 40`. `(Colour)42` has no name in the enum, and
        // the map entry at key 0 holds an empty `Point`.
        var message = new Everything
        {
            FDouble = -2.5,
            FFloat = 3.25f,
            FInt64 = -9,
            FUint64 = ulong.MaxValue,
            FInt32 = int.MinValue,
            FFixed64 = 1UL << 40,
            FFixed32 = uint.MaxValue,
            FBool = true,
            FString = "ünï",
            FPoint = new Point { X = -1, Y = 2 },
            FBytes = ByteString.CopyFrom(1, 0, 2),
            FUint32 = 3_000_000_000,
            FColour = Colour.Green,
            FSfixed32 = int.MinValue,
            FSfixed64 = long.MinValue,
            FSint32 = -3,
            FSint64 = -4,
            PackedInts = { 5, -6 },
            Names = { "p", "q" },
            Points = { new Point { X = 7 } },
            Colours = { Colour.Blue, (Colour)42 },
            Doubles = { 1e300 },
            Scores = { ["a"] = 1, ["b"] = -2 },
            Places = { [long.MaxValue] = new Point { Y = 5 }, [0] = new Point() },
            ChoiceText = "picked",
            Maybe = 0,
            Inner = new Everything.Types.Inner { Deltas = { 10, -10 } },
            FarField = -1,
        };
        // The global stays set for both scripts below, which decode the same bytes.
        State.SetGlobal("input", message.ToByteArray());
        // Shows how wire values look in Lua. `ulong.MaxValue` arrives as -1 because all 64 bits
        // are set, enum values arrive as names, and the unnamed 42 stays a number. `m.points[1].y`
        // was never set and reads as 0, while the oneof members that were not chosen read as nil.
        // A failing comparison raises an error with its position in the list.
        var results = State.DoString(Prelude + """
            local m = pb.decode('sample.Everything', input)
            local checks = {
              m.f_double == -2.5, m.f_float == 3.25, m.f_int64 == -9, m.f_uint64 == -1, m.f_int32 == -2147483648,
              m.f_fixed64 == 1 << 40, m.f_fixed32 == 4294967295, m.f_bool == true, m.f_string == 'ünï', m.f_point.x == -1, m.f_point.y == 2,
              m.f_bytes == '\1\0\2', m.f_uint32 == 3000000000, m.f_colour == 'GREEN', m.f_sfixed32 == -2147483648, m.f_sfixed64 == math.mininteger,
              m.f_sint32 == -3, m.f_sint64 == -4, #m.packed_ints == 2 and m.packed_ints[2] == -6, m.names[1] == 'p' and m.names[2] == 'q',
              m.points[1].x == 7 and m.points[1].y == 0, m.colours[1] == 'BLUE' and m.colours[2] == 42, m.doubles[1] == 1e300,
              m.scores.a == 1 and m.scores.b == -2, m.places[math.maxinteger].y == 5 and m.places[0].x == 0, m.choice_text == 'picked',
              m.choice_number == nil and m.choice_point == nil, m.maybe == 0, m.inner.deltas[2] == -10, m.far_field == -1,
            }
            for i, ok in ipairs(checks) do if not ok then error('check ' .. i .. ' failed') end end
            return #checks, pb.encode('sample.Everything', m)
            """);
        // Pins the number of checks, so adding or removing one in the script means changing this
        // count too.
        Assert.Equal(30L, results[0]);
        // Decodes and encodes in one expression, so the encoder is fed the very table the decoder
        // built, metatables included.
        var written = State.DoString(Prelude + "return hex(pb.encode('sample.Everything', pb.decode('sample.Everything', input)))")[0];
        // Compares parsed messages and not bytes: `Scores` and `Places` hold two entries each, and
        // the order in which a map's entries are written must not decide the result.
        Assert.Equal(message, Everything.Parser.ParseFrom(FromHex((string)written!)));
    }

    /// <summary>
    /// Separates what a message holds from what it reads as. `rawget` skips the metatable, so it
    /// shows whether a field was stored, while plain indexing falls back to the schema's default.
    /// </summary>
    [Fact]
    public void Reads_defaults_presence_and_unpacked_or_packed_lists_either_way()
    {
        // Slots written packed and packed_slots unpacked: a reader takes both forms.
        var wire = CodedWriterBytes(w =>
        {
            // `name` is a required field of `legacy.Settings`.
            w.WriteTag(1, WireFormat.WireType.LengthDelimited); w.WriteString("n");
            // `WriteLength` writes only the byte count, so the caller must work it out: 1 and 2
            // take one varint byte each, which makes 2.
            w.WriteTag(7, WireFormat.WireType.LengthDelimited); w.WriteLength(2); w.WriteInt32(1); w.WriteInt32(2);
            w.WriteTag(8, WireFormat.WireType.Varint); w.WriteInt32(3);
            // An explicit zero for `plain`. The script finds it with `rawget`, so a value that was
            // sent is stored even when it is 0.
            w.WriteTag(10, WireFormat.WireType.Varint); w.WriteInt32(0);
        });
        State.SetGlobal("input", wire);
        var results = State.DoString(Prelude + """
            local m = pb.decode('legacy.Settings', input)
            local d = pb.defaults('legacy.Settings')
            local e = pb.decode('sample.Everything', '')
            return m.volume, rawget(m, 'volume'), m.greeting, m.mode, m.scale, m.magic == '\1A\n', m.muted,
                   table.concat(m.slots, ','), table.concat(m.packed_slots, ','), rawget(m, 'plain'),
                   d.volume, d.name, e.f_int32, e.maybe, e.choice_text, #e.names, next(e.scores), e.f_point, e.f_colour
            """);
        // `volume` reads as 7 but its `rawget` is null, as the wire never carried it. For the
        // empty `Everything`, `f_int32` reads as 0 while `maybe`, `choice_text` and `f_point` read
        // as nil, because those track presence. Lists and maps are still there, only empty:
        // `#e.names` is 0 and `next(e.scores)` is nil.
        Assert.Equal(new object?[] { 7L, null, "hello", "HARD", 1.5, true, false, "1,2", "3", 0L, 7L, "", 0L, null, null, 0L, null, null, "COLOUR_UNSET" }, results);
    }

    [Fact]
    public void A_list_sent_in_several_runs_keeps_every_element()
    {
        // The list is sized from its first packed run; later runs and unpacked elements grow it.
        var wire = CodedWriterBytes(w =>
        {
            w.WriteTag(7, WireFormat.WireType.LengthDelimited); w.WriteLength(2); w.WriteInt32(1); w.WriteInt32(2);
            // 300 needs two varint bytes, so this run of two elements is 3 bytes long. The byte
            // length of a run therefore does not give its element count.
            w.WriteTag(7, WireFormat.WireType.LengthDelimited); w.WriteLength(3); w.WriteInt32(3); w.WriteInt32(300);
            w.WriteTag(7, WireFormat.WireType.Varint); w.WriteInt32(5);
        });
        State.SetGlobal("input", wire);
        Assert.Equal("1,2,3,300,5", Eval(Prelude + "return table.concat(pb.decode('legacy.Settings', input).slots, ',')"));
    }

    /// <summary>
    /// `plain` and `odd` describe the same message. `odd` adds 40 unknown string keys, 30 array
    /// items, an extra `z` inside `f_point` and another insertion order, all of which the encoder
    /// has to pass over.
    /// </summary>
    [Fact]
    public void Tables_of_any_shape_encode_the_same_message()
    {
        // The encoder guesses each key from the last table it walked; other orders, extra keys
        // and a long array part must not change what it writes.
        var results = State.DoString(Prelude + """
            local plain = { f_int32 = 5, f_string = 'x', f_colour = 'BLUE', f_point = { x = 1, y = 2 }, names = { 'a', 'b' } }
            local want = hex(pb.encode('sample.Everything', plain))
            local odd = { names = { 'a', 'b' } }
            for i = 1, 40 do odd['junk' .. i] = i end
            for i = 1, 30 do odd[i] = i end
            odd.f_point = { y = 2, x = 1, z = 'ignored' }
            odd.f_colour = 'BLUE'; odd.f_string = 'x'; odd.f_int32 = 5
            local same = 0
            for round = 1, 3 do
              if hex(pb.encode('sample.Everything', odd)) == want then same = same + 1 end
              if hex(pb.encode('sample.Everything', plain)) == want then same = same + 1 end
            end
            return same, want ~= ''
            """);
        // Three rounds with two encodings each give 6 matches. Taking turns between the tables
        // means each encoding follows one of a different shape. The second result rules out a
        // match between two empty strings.
        Assert.Equal(new object?[] { 6L, true }, results);
    }

    /// <summary>
    /// The wire carries two members of the oneof `choice`, text first and then the number. When the
    /// number arrives the decoder has to drop the text, so `choice_text` reads as nil.
    /// </summary>
    [Fact]
    public void The_last_oneof_member_on_the_wire_wins()
    {
        var wire = CodedWriterBytes(w =>
        {
            w.WriteTag(25, WireFormat.WireType.LengthDelimited); w.WriteString("first");
            w.WriteTag(26, WireFormat.WireType.Varint); w.WriteInt32(5);
        });
        State.SetGlobal("input", wire);
        Assert.Equal(new object?[] { null, 5L }, State.DoString(Prelude + "local m = pb.decode('sample.Everything', input) return m.choice_text, m.choice_number"));
    }

    [Fact]
    public void Describes_types_fields_and_enums()
    {
        // `pb.fields` is called once with a leading dot and once without, and both forms must find
        // the type. The fields of `Everything` are gathered by name, so the checks on them do not
        // depend on list order. `select(2, ...)` picks the kind that `pb.type` returns as its
        // second result.
        var results = State.DoString(Prelude + """
            local types = table.concat(pb.types(), ' ')
            local f = pb.fields('legacy.Settings')
            local e = pb.fields('.sample.Everything')
            local byName = {}
            for _, x in ipairs(e) do byName[x.name] = x end
            return types, #f, f[1].name, f[1].label, f[2].default, f[4].type, f[8].packed, f[7].packed,
                   byName.choice_point.oneof, byName.scores.label, byName.packed_ints.packed, byName.far_field.number,
                   pb.enum('sample.Colour', 'BLUE'), pb.enum('sample.Colour', 2), pb.enum('sample.Colour', 'NOPE'),
                   select(2, pb.type('sample.Colour')), select(2, pb.type('sample.Point')), pb.type('sample.Missing')
            """);
        // The type list is sorted and holds messages only: no enums, and no map entry types such
        // as `ScoresEntry`. `pb.enum` works both ways, from 'BLUE' to -3 and from 2 to 'GREEN',
        // and gives nil for an unknown name. The array must match in length too, so `pb.type` on a
        // missing type, being the last expression, has to return exactly one nil.
        Assert.Equal(new object?[]
        {
            "legacy.Settings sample.Everything sample.Everything.Inner sample.Node sample.Point sample.Twenty", 10L, "name", "required", 7L,
            "legacy.Mode", true, false, "choice", "map", true, 100000L, -3L, "GREEN", null, "enum", "message", null,
        }, results);
    }

    /// <summary>
    /// The `\\N` escapes are decimal Lua bytes, and a tag byte is field number times 8 plus wire
    /// type. So 8 is field 1 as a varint with nothing after it, 82 is field 10 with a length, 15 is
    /// wire type 7 and 12 ends a group. In `\\82\\5ab` the length says 5 but two bytes follow. In
    /// `\\82\\1\\8` the fault lies in the nested message, yet the position, 3, counts from the
    /// start of the whole input.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('sample.Nope', {})", "bad argument #1 to 'pb.encode' (unknown message type 'sample.Nope')")]
    [InlineData("pb.decode('Nope', '')", "bad argument #1 to 'pb.decode' (unknown message type 'Nope')")]
    [InlineData("pb.encode('sample.Everything', { f_int32 = 'x' })", "field 'f_int32' of 'sample.Everything': integer expected, got string")]
    [InlineData("pb.encode('sample.Everything', { f_int32 = 1.5 })", "field 'f_int32' of 'sample.Everything': number 1.5 has no integer representation")]
    [InlineData("pb.encode('sample.Everything', { f_int32 = 1 << 31 })", "field 'f_int32' of 'sample.Everything': 2147483648 is out of range for int32")]
    [InlineData("pb.encode('sample.Everything', { f_uint32 = -1 })", "-1 is out of range for uint32")]
    [InlineData("pb.encode('sample.Everything', { f_bool = 1 })", "field 'f_bool' of 'sample.Everything': boolean expected, got number")]
    [InlineData("pb.encode('sample.Everything', { f_colour = 'PURPLE' })", "'PURPLE' is not a value of enum 'sample.Colour'")]
    [InlineData("pb.encode('sample.Everything', { f_point = 5 })", "table (a 'sample.Point') expected, got number")]
    [InlineData("pb.encode('sample.Everything', { names = { 'a', nil, 'c' } })", "")]
    [InlineData("pb.encode('sample.Everything', { choice_text = 'a', choice_number = 1 })", "oneof 'choice' of 'sample.Everything' has both 'choice_text' and 'choice_number' set")]
    [InlineData("pb.encode('legacy.Settings', { volume = 1 })", "required field 'name' of 'legacy.Settings' is missing")]
    [InlineData("local t = {} t.next = t pb.encode('sample.Node', t)", "does a table contain itself?")]
    [InlineData("pb.encode('sample.Everything', { scores = { a = 'x' } })", "field 'value' of 'sample.Everything.ScoresEntry': integer expected, got string")]
    [InlineData("pb.decode('sample.Everything', '\\8')", "bad argument #2 to 'pb.decode' (malformed 'sample.Everything': truncated varint at byte 1)")]
    [InlineData("pb.decode('sample.Everything', '\\82\\5ab')", "length 5 runs past the end at byte 2")]
    [InlineData("pb.decode('sample.Everything', '\\0')", "invalid field number 0")]
    [InlineData("pb.decode('sample.Everything', '\\15')", "invalid wire type 7")]
    [InlineData("pb.decode('sample.Everything', '\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "varint longer than 10 bytes")]
    [InlineData("pb.decode('sample.Everything', '\\82\\1\\8')", "malformed 'sample.Everything': truncated varint at byte 3")]
    [InlineData("pb.decode('sample.Everything', '\\12')", "end of a group that was not started")]
    [InlineData("pb.load('not a schema at all')", "bad argument #1 to 'pb.load' (not a compiled schema")]
    [InlineData("pb.encode('sample.Point', {}) pb.clear() pb.encode('sample.Point', {})", "unknown message type 'sample.Point'")]
    public void Refuses_bad_values_and_malformed_bytes_clearly(string call, string expected)
    {
        var message = ErrorOf(Prelude + call);
        // `Contains` with an empty text would accept any message, so the row with a hole in its
        // list, marked by an empty `expected`, is checked for its own wording here.
        if (expected.Length == 0) Assert.Contains("element 2 is nil", message, StringComparison.Ordinal);
        else Assert.Contains(expected, message, StringComparison.Ordinal);
        // The error must carry the position in the calling script, so a script author can find the
        // faulty call.
        Assert.StartsWith("test.lua:", message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loading is all or nothing. One unresolved reference must keep the whole set out, including
    /// types in it that are sound by themselves.
    /// </summary>
    [Fact]
    public void A_schema_that_refers_to_a_type_not_loaded_is_refused_whole()
    {
        var broken = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(DescriptorSet());
        // The leading dot marks a fully qualified name, which the error reports without the dot.
        broken.File[0].MessageType[1].Field[9].TypeName = ".sample.Gone";
        // Moves the file's types to another package. Without this, `Point` would already be known
        // from the constructor's load, and the last assertion could not tell whether the refused
        // load had registered anything.
        broken.File[0].Package = "other";
        State.SetGlobal("broken", broken.ToByteArray());
        Assert.Contains("message type 'sample.Gone' is not loaded", ErrorOf(Prelude + "pb.load(broken)"), StringComparison.Ordinal);
        Assert.Null(Eval(Prelude + "return pb.type('other.Point')"));
    }

    [Fact]
    public void A_type_still_used_by_an_older_type_after_its_replacement_decodes_whole()
    {
        // Only sample.Point is loaded again: sample.Everything stays and keeps the Point it was loaded with.
        var pointOnly = new Google.Protobuf.Reflection.FileDescriptorSet();
        var file = Sample3Reflection.Descriptor.ToProto();
        // `Point` must be picked out before the list is cleared below; afterwards there would be
        // nothing left to find.
        var point = file.MessageType.Single(m => m.Name == "Point");
        file.MessageType.Clear();
        file.MessageType.Add(point);
        file.EnumType.Clear();
        file.Name = "point_again.proto";
        pointOnly.File.Add(file);
        State.SetGlobal("point_only", pointOnly.ToByteArray());
        // Built from the generated C# classes, so the bytes do not depend on which `Point` the Lua
        // side has loaded.
        State.SetGlobal("wire", new Everything { FPoint = new Point { X = 3, Y = -4 }, FColour = Colour.Blue }.ToByteArray());
        // The same bytes are decoded before and after the replacement and must give the same
        // values. The `sample.Point` decode in between uses the new type (`\8\1` is x = 1), so
        // that its registry entries exist before `Everything` is decoded again. Were the old
        // `Point` to lose its entries, the metatable name or the coordinates of `after.f_point`
        // would be wrong.
        Assert.Equal("3 -4 BLUE 3 -4 sample.Point", Eval(Prelude + """
            local before = pb.decode('sample.Everything', wire)
            assert(pb.load(point_only))
            -- New registry entries take the slots the replaced Point freed.
            pb.decode('sample.Point', '\8\1')
            local after = pb.decode('sample.Everything', wire)
            return table.concat({ before.f_point.x, before.f_point.y, after.f_colour, after.f_point.x, after.f_point.y,
              getmetatable(after.f_point).__name }, ' ')
            """));
    }

    [Fact]
    public void Decoding_mutated_bytes_never_crashes()
    {
        // The seed message nests messages and uses a packed list, maps and a oneof, so random
        // edits can hit lengths and tags at several depths.
        var seed = new Everything
        {
            FString = "text",
            FPoint = new Point { X = 1, Y = 2 },
            PackedInts = { 1, 2, 3 },
            Scores = { ["k"] = 1 },
            Places = { [3] = new Point { X = 4 } },
            Inner = new Everything.Types.Inner { Deltas = { -1 } },
            ChoicePoint = new Point { Y = 9 },
        }.ToByteArray();
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(2211);
        // `pcall` turns a decode error into `false` plus a message, which lets the loop tell a
        // refusal from a decode that worked. `try` is a global so that `CallFunction` can find it
        // by name.
        State.DoString(Prelude + "function try(b) return pcall(pb.decode, 'sample.Everything', b) end");
        int failures = 0;
        for (int round = 0; round < 3000; round++)
        {
            // A fresh copy for each round keeps damage from piling up in `seed`.
            var bytes = (byte[])seed.Clone();
            // The upper bound is exclusive, so a round makes 1 to 3 edits. They may hit the same
            // byte or write the value already there.
            int edits = random.Next(1, 4);
            for (int e = 0; e < edits; e++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // Every third round also cuts the input short, to anything from 0 bytes to one less
            // than the full length.
            if (round % 3 == 0) bytes = bytes[..random.Next(bytes.Length)];
            var result = State.CallFunction("try", bytes)!;
            if (result[0] is false)
            {
                failures++;
                // A refusal must come from the decoder's own error reporting, which names
                // `pb.decode`.
                Assert.Contains("pb.decode", (string)result[1]!, StringComparison.Ordinal);
            }
        }
        // Guards the test itself: with no failures the edits would not be reaching the checks, and
        // with 3000 no damaged input would have been decoded.
        Assert.InRange(failures, 1, 2999);
        // The state must still run a script after all the failed decodes.
        Assert.Equal(1L, Eval("return 1"));
    }

    /// <summary>Raw wire bytes written by Google.Protobuf's own writer, for layouts a generated class would not produce.</summary>
    private static byte[] CodedWriterBytes(Action<CodedOutputStream> write)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        write(output);
        // `CodedOutputStream` buffers what it is given, so without the flush the array taken below
        // could lack the last bytes.
        output.Flush();
        return memory.ToArray();
    }
}
