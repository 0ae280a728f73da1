/*
 * Checks how values, objects, calls and errors cross between Lua and C# through the generated
 * bindings. The constructor registers the bindings and publishes one Gadget as the global gadget,
 * so a test can write from Lua and read the C# property, or the other way round. Results are
 * compared in the form Lua values take in C#: integers as long, other numbers as double.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Lua.Runtime;
using Tarnvale.Lua.Tests.Fixtures;

namespace Tarnvale.Lua.Tests.Binding;

public sealed class GeneratedBindingTests : IDisposable
{
    private readonly LuaState state = new();
    private readonly Gadget gadget = new("g1");

    public GeneratedBindingTests()
    {
        GeneratedLuaBindings.Register(state);
        state.SetGlobal("gadget", gadget);
    }

    public void Dispose() => state.Dispose();

    /// <summary>
    /// Takes an expression, not a statement, since it is put after return; a loop has to be wrapped
    /// in a function that is called at once. Only the first result is kept.
    /// </summary>
    private object? Eval(string expression) => state.DoString("return " + expression, "@test.lua")[0];

    /// <summary>
    /// Integers come back as long whatever the property's own type is. 9007199254740993 is 2^53 +
    /// 1, which a double cannot hold, so the Big row fails if the value passes through a double on
    /// the way. In the Payload row the byte 255 is not valid UTF-8 and reads back as U+FFFD, while
    /// the embedded zero byte does not cut the string short.
    /// </summary>
    public static TheoryData<string, string, object?> RoundTrips => new()
    {
        // property, Lua literal written, value read back (Lua form)
        { "Name", "'abc'", "abc" },
        { "Name", "nil", null },
        { "Size", "42", 42L },
        { "Flag", "true", true },
        { "Ratio", "0.25", 0.25 },
        { "Big", "9007199254740993", 9007199254740993L },
        { "Small", "255", 255L },
        { "Current", "Tarnvale.Lua.Tests.Fixtures.Gadget.Mode.Busy", 5L },
        { "Maybe", "7", 7L },
        { "Maybe", "nil", null },
        { "Payload", "'\\0\\1\\255'", "\0\u0001\uFFFD" },
        { "Anything", "'any'", "any" },
        { "Anything", "12", 12L },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_cross_both_ways(string property, string literal, object? expected)
    {
        state.DoString($"gadget.{property} = {literal}");
        Assert.Equal(expected, Eval($"gadget.{property}"));
    }

    [Fact]
    public void Value_types_cross_as_script_tables_with_arithmetic_in_lua()
    {
        state.DoString("""
            gadget.Where = Vector3.New(1, 2, 3) + Vector3(1, 1, 1) * 2
            gadget.Where2 = Vector2.New(0.5, -1)
            gadget.Where4 = Vector4.New(1, 2, 3, 4)
            gadget.Turn = Quaternion.Euler(0, 90, 0)
            gadget.Tint = Color.New(1, 0.5, 0)
            gadget.Area = Rect.New(1, 2, 30, 40)
            """);
        // (1, 2, 3) + (1, 1, 1) * 2 gives (3, 4, 5).
        Assert.Equal(new Vector3(3, 4, 5), gadget.Where);
        Assert.Equal(new Vector2(0.5f, -1), gadget.Where2);
        Assert.Equal(new Vector4(1, 2, 3, 4), gadget.Where4);
        var expected = MathUtil.Euler(0, 90, 0);
        // The dot product of two equal unit quaternions is 1, and the margin leaves room for float
        // rounding. The sign counts too: the negated quaternion is the same rotation but would
        // fail here.
        Assert.True(Quaternion.Dot(expected, gadget.Turn) > 0.9999f);
        Assert.Equal(new Color(1, 0.5f, 0, 1), gadget.Tint);
        Assert.Equal(new Rect(1, 2, 30, 40), gadget.Area);

        // Equal metatables show that a vector read from C# is the same kind of table as one made
        // in Lua, so its methods work. The magnitude is the root of 9 + 16 + 25, about 7.07, and a
        // quarter turn about y carries forward onto x.
        var results = state.DoString("""
            local w = gadget.Where
            local rotated = gadget.Turn * Vector3.forward
            return getmetatable(w) == getmetatable(Vector3.zero), w.x, w:Magnitude() > 7, tostring(w),
                   math.abs(rotated.x - 1) < 1e-5, gadget.Tint.g, gadget.Area:Contains(Vector2.New(5, 5))
            """);
        // Components come back as double even when whole, so w.x is 3.0 and not 3L.
        Assert.Equal(new object?[] { true, 3.0, true, "(3.00, 4.00, 5.00)", true, 0.5, true }, results);
    }

    [Fact]
    public void Arrays_and_lists_cross_as_tables()
    {
        state.DoString("gadget.Numbers = { 3, 1, 2 } gadget.Words = { 'a', 'b' }");
        Assert.Equal([3, 1, 2], gadget.Numbers);
        Assert.Equal(["a", "b"], gadget.Words);
        // Indexes start at 1 on the Lua side, so n[3] is the last of the three numbers.
        Assert.Equal(new object?[] { 3L, 2L, "b" }, state.DoString("local n = gadget.Numbers return #n, n[3], gadget.Words[2]"));
        // The bad element is counted the Lua way too: 'x' is element 2.
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("gadget.Numbers = { 1, 'x' }", "@arr.lua"));
        Assert.Contains("element 2", error.Message);
    }

    [Fact]
    public void Objects_cross_as_userdata_with_identity_and_nil_for_null()
    {
        var results = state.DoString("""
            local other = Tarnvale.Lua.Tests.Fixtures.Gadget.New("other", 8)
            gadget.Partner = other
            return gadget.Partner == other, gadget.Partner.Size, rawequal(gadget, gadget), tostring(other)
            """);
        Assert.Equal(new object?[] { true, 8L, true, "Gadget: Gadget(other)" }, results);
        Assert.Equal("other", gadget.Partner!.Name);
        // Nil is stored as null, and null reads back as nil.
        state.DoString("gadget.Partner = nil");
        Assert.Null(gadget.Partner);
        Assert.Null(Eval("gadget.Partner"));
    }

    [Fact]
    public void Statics_constants_enums_constructors_and_global_classes()
    {
        // Created is static and may already count Gadgets made elsewhere, so only its growth is
        // checked: G(...) and G.New() add 2. Version is static as well, and nothing here sets it
        // back after the test.
        var results = state.DoString("""
            local G = Tarnvale.Lua.Tests.Fixtures.Gadget
            local before = G.Created
            local a = G("callable", 2)
            local b = G.New()
            G.Version = "2.0"
            return G.Limit, G.Twice(21), G.Created - before, a.Size, b.Size, G.Version,
                   G.Mode.Idle, G.Mode.Busy, Fixtures.Level.High, GlobalTool.Hello("you"), a.Label
            """);
        Assert.Equal(new object?[] { 99L, 42L, 2L, 2L, 0L, "2.0", 0L, 5L, 10L, "hello you", "fixed" }, results);
        // The loop adds every value that pairs yields, so an entry that is not a number would
        // raise an error. High gives 10 of the 11.
        Assert.Equal(11L, Eval("(function() local sum = 0 for _, v in pairs(Fixtures.Level) do sum = sum + v end return sum end)()"));
        Assert.Equal("2.0", Gadget.Version);
    }

    /// <summary>
    /// Argument count narrows the choice first, then the Lua type: 4 is an integer and takes the
    /// int overload, 4.5 takes the double one. Pad without a width fills 'ab' up to six characters,
    /// with 3 it adds a single dot.
    /// </summary>
    [Theory]
    [InlineData("gadget:Describe()", "int-less")]
    [InlineData("gadget:Describe(4)", "int 4")]
    [InlineData("gadget:Describe(4.5)", "double 4.5")]
    [InlineData("gadget:Describe('s')", "string s")]
    [InlineData("gadget:Describe(gadget)", "gadget g1")]
    [InlineData("gadget:Describe(1, 'b')", "pair 1 b")]
    [InlineData("gadget:Pad('ab')", "....ab")]
    [InlineData("gadget:Pad('ab', 3)", ".ab")]
    public void Overloads_are_chosen_by_count_and_lua_types_and_defaults_fill_in(string call, string expected) =>
        Assert.Equal(expected, Eval(call));

    [Fact]
    public void Derived_types_inherit_bound_members()
    {
        var results = state.DoString("""
            local s = Tarnvale.Lua.Tests.Fixtures.SuperGadget.Make()
            s.Size = 4
            return s.Name, s.Power, s.Size, s:Describe(2)
            """);
        Assert.Equal(new object?[] { "made", 9000L, 4L, "int 2" }, results);
    }

    [Fact]
    public void Events_take_script_functions_and_remove_the_same_function()
    {
        state.DoString("""
            fired = {}
            function onFired(v) fired[#fired + 1] = v end
            gadget.Fired:Add(onFired)
            """);
        gadget.Fire(1);
        gadget.Fire(2);
        // Remove needs the very same function value, so onFired is a global that this second chunk
        // can still reach. The third Fire then adds nothing, and fired keeps 1 and 2.
        state.DoString("gadget.Fired:Remove(onFired)");
        gadget.Fire(3);
        Assert.Equal(new object?[] { 2L, 1L, 2L }, state.DoString("return #fired, fired[1], fired[2]"));
    }

    [Fact]
    public void Delegate_parameters_call_back_into_lua_and_go_quiet_after_close()
    {
        Assert.Equal(10L, Eval("gadget:Apply(function(x) return x * 5 end, 2)"));
        state.DoString("hits = 0 gadget:Store(function() hits = hits + 1 end)");
        // Unlike the function given to Apply, this one runs after the chunk that created it has
        // ended, so the delegate has to keep the Lua function alive.
        gadget.Stored!();
        Assert.Equal(1L, Eval("hits"));
        // The delegate outlives the state here, and calling it must neither throw nor reach into
        // the closed state. Dispose runs afterwards, so it has to accept a state that is already
        // closed.
        state.Close();
        gadget.Stored!();
    }

    [Fact]
    public void Script_references_cross_as_handles()
    {
        // C# gets handles to the Lua values: it calls the function with 2 for 3 and indexes the
        // table by key. Read back in Lua, they are a plain function and table again.
        state.DoString("gadget.Callback = function(a) return a + 1 end gadget.Table = { k = 'v' }");
        Assert.Equal(3L, gadget.Callback!.Call<long>(2));
        Assert.Equal("v", gadget.Table!["k"]);
        Assert.Equal(true, Eval("type(gadget.Callback) == 'function' and gadget.Table.k == 'v'"));
    }

    /// <summary>
    /// Each row pairs a chunk with the start of its error. The object counts as argument 1, so an
    /// assigned value is reported as argument 2. Calling Describe with a dot passes 4 as self,
    /// which gets its own hint. The row for a table argument stops before the list of overloads, so
    /// that list is not checked.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "gadget.Size = 'x'", "test.lua:1: bad argument #2 to 'Tarnvale.Lua.Tests.Fixtures.Gadget.Size' (number expected, got string)" },
        { "gadget.Size = 1.5", "test.lua:1: bad argument #2 to 'Tarnvale.Lua.Tests.Fixtures.Gadget.Size' (number has no integer representation)" },
        { "gadget.Small = 300", "test.lua:1: bad argument #2 to 'Tarnvale.Lua.Tests.Fixtures.Gadget.Small' (number out of range 0..255)" },
        { "gadget.Where = 5", "test.lua:1: bad argument #2 to 'Tarnvale.Lua.Tests.Fixtures.Gadget.Where' (Vector3 expected, got number)" },
        { "gadget.Nope = 1", "test.lua:1: cannot set 'Nope': Tarnvale.Lua.Tests.Fixtures.Gadget has no writable member of that name" },
        { "local x = gadget.Nope", "test.lua:1: 'Nope' is not a member of Tarnvale.Lua.Tests.Fixtures.Gadget" },
        { "gadget.ReadOnly = 'w'", "test.lua:1: cannot set 'ReadOnly': Tarnvale.Lua.Tests.Fixtures.Gadget has no writable member of that name" },
        { "gadget.Describe(4)", "test.lua:1: 'Tarnvale.Lua.Tests.Fixtures.Gadget.Describe' needs a Gadget as self, got number: call it as obj:Describe(...)" },
        { "gadget:Describe({})", "test.lua:1: no overload of 'Tarnvale.Lua.Tests.Fixtures.Gadget.Describe' takes (table); it has: " },
        { "Tarnvale.Lua.Tests.Fixtures.Gadget.Mode.Idle = 3", "test.lua:1: cannot set 'Idle': Tarnvale.Lua.Tests.Fixtures.Gadget.Mode is a constant table" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Script_mistakes_are_clear_lua_errors_at_the_script_line(string chunk, string expectedStart)
    {
        var error = Assert.Throws<LuaScriptException>(() => state.DoString(chunk, "@test.lua"));
        // The actual message is passed as the assertion text, so a failing row shows what Lua
        // reported.
        Assert.True(error.Message.StartsWith(expectedStart, StringComparison.Ordinal), error.Message);
    }

    [Fact]
    public void Exceptions_of_bound_methods_carry_the_csharp_message_and_stack()
    {
        // pcall catches the error inside Lua, so DoString returns normally with false and the
        // error text.
        var results = state.DoString("return pcall(function() gadget:Boom('kaboom') end)", "@test.lua");
        Assert.Equal(false, results[0]);
        var message = (string)results[1]!;
        Assert.StartsWith("test.lua:1: System.InvalidOperationException: kaboom", message);
        Assert.Contains("Gadget.Boom", message);
    }
}
