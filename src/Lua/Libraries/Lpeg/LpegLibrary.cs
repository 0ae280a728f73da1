/*
 * Connects Lua scripts to trees of PegNode. Open creates one PegSettings userdata, hands it as
 * upvalue 1 to each function it registers, and fills both the module table and the metatable that
 * gives patterns their operators. Each unmanaged entry point passes a body to Guarded, which turns
 * exceptions into Lua errors. Bodies convert arguments with ToNode, combine the nodes and push the
 * result as a new pattern userdata. A table argument goes through Grammar, which resolves rule
 * names and runs the PegAnalysis checks before building a grammar node. Only match runs a pattern,
 * under the limit that setmaxstack stores in the shared settings.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Libraries.Support;
using Tarnvale.Lua.Runtime;
using LuaType = KeraLua.LuaType;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>
/// The script module "lpeg": parsing expression grammars. Patterns are built with <c>P</c>, <c>S</c>,
/// <c>R</c>, <c>V</c>, <c>B</c> and the operators <c>*</c> (sequence), <c>+</c> (ordered choice),
/// <c>-</c> (difference), <c>^</c> (repetition), <c>#</c> (and-predicate), unary <c>-</c> (not-predicate),
/// <c>/</c> (function, query, string and number captures) and <c>%</c> (accumulation); captures with
/// <c>C</c>, <c>Cc</c>, <c>Cs</c>, <c>Ct</c>, <c>Cg</c>, <c>Cb</c>, <c>Cp</c>, <c>Cf</c> and <c>Cmt</c>; and
/// grammars from tables. A loop whose body may match the empty string and a left-recursive grammar
/// are refused when the pattern is made. Matching runs a compiled program in managed code.
/// </summary>
public static unsafe class LpegLibrary
{
    /// <summary>The module name scripts require.</summary>
    public const string ModuleName = "lpeg";

    /// <summary>The version scripts read as <c>lpeg.version</c>.</summary>
    public const string Version = "1.1.0";

    /// <summary>
    /// Also the registry key of the pattern metatable. PatternAt spells the same text as a
    /// null-terminated UTF-8 literal, so the two must change together.
    /// </summary>
    private const string PatternKind = "lpeg-pattern";

    /// <summary>Places the module in <c>package.loaded</c>.</summary>
    public static void Open(LuaState state)
    {
        var l = state.Handle;
        // Remembered so that the finally block can restore the caller's stack height, whether
        // registration completes or throws.
        int top = lua_gettop(l);
        try
        {
            LuaState.EnsureStack(l, 10);
            state.PushLoadedTable(l);
            lua_createtable(l, 0, 24);
            // Absolute indices are kept for the module, settings and metatable because the pushes
            // that follow would shift relative ones.
            int module = lua_gettop(l);
            ManagedUserData.Push(state, l, new PegSettings(), "lpeg-settings");
            int settings = lua_gettop(l);
            void Register(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
            {
                // The copy of the settings becomes the closure's single upvalue, so all functions
                // registered by one Open share one settings object.
                lua_pushvalue(l, settings);
                LibraryClosures.PushWrapped(state, l, function, 1);
                LibraryClosures.SetField(l, table, name);
            }
            Register(module, "P", &P);
            Register(module, "S", &S);
            Register(module, "R", &R);
            Register(module, "V", &V);
            Register(module, "B", &B);
            Register(module, "C", &C);
            Register(module, "Cc", &Cc);
            Register(module, "Cs", &Cs);
            Register(module, "Ct", &Ct);
            Register(module, "Cg", &Cg);
            Register(module, "Cb", &Cb);
            Register(module, "Cp", &Cp);
            Register(module, "Cf", &Cf);
            Register(module, "Cmt", &Cmt);
            Register(module, "match", &Match);
            Register(module, "type", &TypeOf);
            Register(module, "locale", &Locale);
            Register(module, "setmaxstack", &SetMaxStack);
            LuaStrings.Push(l, Version);
            LibraryClosures.SetField(l, module, "version");

            // Pattern userdata are recognised by this metatable, so operators registered here
            // apply to whatever PushPattern creates.
            ManagedUserData.PushMetatable(state, l, PatternKind, null);
            int metatable = lua_gettop(l);
            Register(metatable, "__add", &Add);
            Register(metatable, "__mul", &Multiply);
            Register(metatable, "__sub", &Subtract);
            Register(metatable, "__pow", &Power);
            Register(metatable, "__len", &Length);
            Register(metatable, "__unm", &Negate);
            Register(metatable, "__div", &Divide);
            Register(metatable, "__mod", &Modulo);
            // Holding match in an __index table is what lets scripts write patt:match(s). The
            // gettop argument is evaluated before Register pushes anything, so it still names this
            // new table.
            lua_createtable(l, 0, 1);
            Register(lua_gettop(l), "match", &Match);
            LibraryClosures.SetField(l, metatable, "__index");
            // Dropping the settings and metatable leaves the module on top with the loaded table
            // right below it, which is what index -2 relies on in the next call.
            lua_settop(l, module);
            LibraryClosures.SetField(l, -2, ModuleName);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private static LuaState StateOf(IntPtr l) => LuaState.FromPointer(l);

    private static void PushPattern(IntPtr l, PegNode node) =>
        ManagedUserData.Push(StateOf(l), l, new PegPattern(node), PatternKind);

    /// <summary>
    /// Tests for a pattern without raising an error: a value of another type, or a userdata with no
    /// metatable or a different one, gives null. Callers use this to choose between a pattern and a
    /// value to convert. The stack height is unchanged on each path.
    /// </summary>
    private static PegPattern? PatternAt(IntPtr l, int index)
    {
        if (lua_type(l, index) != (int)LuaType.UserData || lua_getmetatable(l, index) == 0) return null;
        // The C API reads the key up to a zero byte, hence the explicit terminator.
        fixed (byte* kind = "lpeg-pattern\0"u8) lua_getfield(l, RegistryIndex, kind);
        // Raw equality compares the identity of the two tables and runs no script metamethod.
        bool same = lua_rawequal(l, -1, -2) != 0;
        // Both tables are popped before Check, so a negative index again refers to the value the
        // caller meant.
        lua_pop(l, 2);
        return same ? ManagedUserData.Check<PegPattern>(l, index, PatternKind, "lpeg") : null;
    }

    /// <summary>The pattern a value stands for, as <c>lpeg.P</c> converts it.</summary>
    private static PegNode ToNode(IntPtr l, int index, string function)
    {
        // Grammar passes -1, and converting a nested table pushes more values; an absolute index
        // keeps pointing at the same value meanwhile.
        index = lua_absindex(l, index);
        switch ((LuaType)lua_type(l, index))
        {
            // A userdata that is not a pattern fails the guard and ends in the default branch as
            // an argument error.
            case LuaType.UserData when PatternAt(l, index) is { } pattern:
                return pattern.Node;
            case LuaType.String:
                // The actual Lua type decides, so the string "10" is a two-byte literal while the
                // number 10 means any ten bytes.
                return PegNode.OfLiteral(LuaArgs.CheckBytes(l, index, function));
            case LuaType.Number:
            {
                long n = LuaArgs.CheckInteger(l, index, function);
                // The bound is symmetric because n is negated below: int.MinValue would fit an
                // int, but its negation would not.
                if (n is > int.MaxValue or < -int.MaxValue) throw LuaScriptError.BadArgument(index, function, "count is too large");
                // 3 becomes Any(3), which needs three more bytes; -3 becomes Not(Any(3)), which
                // succeeds only where fewer than three bytes remain and consumes nothing.
                return n >= 0 ? PegNode.Any((int)n) : PegNode.Not(PegNode.Any((int)-n));
            }
            case LuaType.Boolean:
                return lua_toboolean(l, index) != 0 ? PegNode.True : PegNode.False;
            case LuaType.Table:
                return Grammar(l, index);
            case LuaType.Function:
                // A bare function acts as a match-time capture around True, so it is called
                // without any text having been matched for it.
                return PegNode.Captured(PegCaptureKind.MatchTime, PegNode.True, PegValue.At(StateOf(l), l, index));
            default:
                throw LuaArgs.Expected(l, index, function, "pattern");
        }
    }

    private static int Return(IntPtr l, PegNode node)
    {
        // The pattern ends up on top of the stack and 1 is the result count, so Lua returns just
        // that value and the arguments below need no popping.
        PushPattern(l, node);
        return 1;
    }

    private static int Guarded(IntPtr l, delegate*<IntPtr, int> body)
    {
        // A managed exception must not unwind through the native Lua frames that called the entry
        // point, so everything is caught here. Pattern and match exceptions are rewrapped to pass
        // on their message as a script error; others, including the script errors thrown by
        // argument checks, go to Fail as they are.
        try
        {
            return body(l);
        }
        catch (PegPatternException error)
        {
            return LuaCallback.Fail(l, new LuaScriptError(error.Message));
        }
        catch (PegMatchException error)
        {
            return LuaCallback.Fail(l, new LuaScriptError(error.Message));
        }
        catch (Exception error)
        {
            return LuaCallback.Fail(l, error);
        }
    }

    // ---- Grammars ----

    private static object RuleKey(IntPtr l, int index, string function)
    {
        // Gives a rule name as a string, a boxed long or a boxed double; these types do not equal
        // one another when rules are looked up. Branching on the type first means a numeric key is
        // never converted to a string in place, which would break the lua_next traversal in
        // Grammar.
        switch ((LuaType)lua_type(l, index))
        {
            case LuaType.String: return LuaStrings.Read(l, index)!;
            case LuaType.Number:
                int isInteger = lua_isinteger(l, index);
                return isInteger != 0 ? (object)lua_tointegerx(l, index, null) : lua_tonumberx(l, index, null);
            default:
                throw new PegPatternException($"rule names must be strings or numbers, not {LuaArgs.TypeName(l, index)} ({function})");
        }
    }

    private static PegNode Grammar(IntPtr l, int table)
    {
        // Nested grammar tables recurse through ToNode, so each level reserves its own slots.
        LuaState.EnsureStack(l, 6);
        object? initialName = null;
        // Entry 1 has two meanings: a string there names the initial rule, anything else is itself
        // the initial rule.
        lua_rawgeti(l, table, 1);
        if (lua_type(l, -1) == (int)LuaType.String) initialName = LuaStrings.Read(l, -1);
        lua_pop(l, 1);

        var rules = new List<(object Name, PegNode Body)>();
        lua_pushnil(l);
        while (lua_next(l, table) != 0)
        {
            // The key is checked as an integer equal to 1 so that the entry holding the initial
            // rule's name is skipped rather than compiled as a literal.
            bool isInitialKey = lua_type(l, -2) == (int)LuaType.Number && lua_isinteger(l, -2) != 0 && lua_tointegerx(l, -2, null) == 1;
            if (isInitialKey && initialName is not null)
            {
                lua_pop(l, 1);
                continue;
            }
            var key = RuleKey(l, -2, "grammar");
            // An inner grammar table is converted completely here, so its rule names must resolve
            // within itself and cannot refer to rules of the outer table.
            rules.Add((key, ToNode(l, -1, "grammar")));
            // Pops the value only; lua_next needs the key left on top to find the following entry.
            lua_pop(l, 1);
        }
        // The literal must be a long, since RuleKey boxes integer keys as long and an int 1 would
        // not compare equal.
        initialName ??= 1L;
        int initial = rules.FindIndex(r => Equals(r.Name, initialName));
        if (initial < 0)
        {
            if (rules.Count == 0 || initialName is long) throw new PegPatternException("grammar has no initial rule");
            throw new PegPatternException($"initial rule '{PegNode.NameText(initialName)}' is not defined in given grammar");
        }
        // The initial rule first, the others in a stable order so that the same table compiles the same way.
        var ordered = new List<(object Name, PegNode Body)> { rules[initial] };
        // For a table with initial name "S" and rules B, S and A the result is S, A, B. Positions
        // in this list become the rule numbers used from here on.
        ordered.AddRange(rules.Where((_, i) => i != initial).OrderBy(r => PegNode.NameText(r.Name), StringComparer.Ordinal));
        // The count includes the initial rule, so exactly 1000 rules are still accepted.
        if (ordered.Count > 1000) throw new PegPatternException("grammar has too many rules");

        var index = new Dictionary<object, int>();
        for (int i = 0; i < ordered.Count; i++) index[ordered[i].Name] = i;
        var names = ordered.Select(r => r.Name).ToArray();
        // Bind replaces each reference by name with one by position in the ordered list, the form
        // PegAnalysis uses to index its arrays. ToArray runs the binding at once, so an undefined
        // name is reported before any analysis.
        var bodies = ordered.Select(r => r.Body.Bind(name =>
            index.TryGetValue(name, out int at) ? PegNode.RuleReference(at, name)
                : throw new PegPatternException($"rule '{PegNode.NameText(name)}' undefined in given grammar"))).ToArray();
        // Nullability comes first because both checks below depend on it: a sequence reaches its
        // right side without consuming input only if its left side is nullable.
        var nullable = PegAnalysis.RuleNullability(bodies);
        // For example, S = V"S" * "a" is refused, because S would call itself at the same
        // position; S = "a" * V"S" passes this check, since a byte is consumed first.
        PegAnalysis.CheckLeftRecursion(bodies, names, nullable);
        // PowerBody skips loops whose body has open references. They are checked here, now that it
        // is known which rules can match nothing.
        foreach (var body in bodies) PegAnalysis.CheckLoops(body, nullable);
        // Rule 0 is the entry point: the nullability of the whole grammar is read from the first
        // element.
        return PegNode.Grammar(bodies, names, nullable);
    }

    // ---- Constructors ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int P(IntPtr l) => Guarded(l, &PBody);

    private static int PBody(IntPtr l)
    {
        // An existing pattern is returned as the same userdata instead of being wrapped again;
        // settop drops extra arguments so that it is the top value.
        if (PatternAt(l, 1) is not null)
        {
            lua_settop(l, 1);
            return 1;
        }
        if (lua_type(l, 1) == (int)LuaType.None) throw LuaArgs.Expected(l, 1, "P", "pattern");
        return Return(l, ToNode(l, 1, "P"));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int S(IntPtr l) => Guarded(l, &SBody);

    /// <summary>
    /// Repeated characters collapse in the set, and an empty string gives a set that no byte
    /// matches.
    /// </summary>
    private static int SBody(IntPtr l) => Return(l, PegNode.OfSet(PegCharSet.Of(LibraryArgs.CheckBytes(l, 1, "S"))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int R(IntPtr l) => Guarded(l, &RBody);

    private static int RBody(IntPtr l)
    {
        // Starts empty, so a call without arguments yields a pattern that matches no byte.
        var set = PegCharSet.Of([]);
        int count = lua_gettop(l);
        for (int i = 1; i <= count; i++)
        {
            var range = LibraryArgs.CheckBytes(l, i, "R");
            if (range.Length != 2) throw LuaScriptError.BadArgument(i, "R", "range must have two characters");
            // Both ends are included, and "az" with "09" gives 36 bytes. A reversed pair such as
            // "za" adds nothing and raises no error.
            if (range[0] <= range[1]) set = set.Union(PegCharSet.Range(range[0], range[1]));
        }
        return Return(l, PegNode.OfSet(set));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V(IntPtr l) => Guarded(l, &VBody);

    private static int VBody(IntPtr l)
    {
        if (LuaArgs.IsNoneOrNil(l, 1)) throw LuaArgs.Expected(l, 1, "V", "rule name");
        // The name is only recorded here; it stays open until Grammar binds it to a rule of the
        // table being converted.
        return Return(l, PegNode.OpenReference(RuleKey(l, 1, "V")));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int B(IntPtr l) => Guarded(l, &BBody);

    private static int BBody(IntPtr l)
    {
        var node = ToNode(l, 1, "B");
        // Looking behind means stepping back a known number of bytes. "ab" + "cd" has length 2,
        // "a" + "bc" has no single length and is refused, and an open reference is refused because
        // its rule is not known yet.
        if (node.HasOpenReferences || PegAnalysis.FixedLength(node) is not int length) throw new PegPatternException("pattern may not have fixed length");
        if (node.HasCaptures) throw new PegPatternException("pattern has captures");
        return Return(l, PegNode.Behind(node, length));
    }

    // ---- Captures ----

    private static int Capture(IntPtr l, PegCaptureKind kind, string function) =>
        Return(l, PegNode.Captured(kind, ToNode(l, 1, function)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int C(IntPtr l) => Guarded(l, &CBody);

    private static int CBody(IntPtr l) => Capture(l, PegCaptureKind.Simple, "C");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cs(IntPtr l) => Guarded(l, &CsBody);

    private static int CsBody(IntPtr l) => Capture(l, PegCaptureKind.Substitution, "Cs");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Ct(IntPtr l) => Guarded(l, &CtBody);

    private static int CtBody(IntPtr l) => Capture(l, PegCaptureKind.Table, "Ct");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cp(IntPtr l) => Guarded(l, &CpBody);

    /// <summary>
    /// Wraps True, so the capture consumes no input.
    /// </summary>
    private static int CpBody(IntPtr l) => Return(l, PegNode.Captured(PegCaptureKind.Position, PegNode.True));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cc(IntPtr l) => Guarded(l, &CcBody);

    private static int CcBody(IntPtr l)
    {
        var state = StateOf(l);
        // The argument count comes from the stack height, so nil arguments keep their place and
        // Cc(nil, 1) holds two values. A call without arguments holds none.
        int count = lua_gettop(l);
        var values = new PegValue[count];
        for (int i = 0; i < count; i++) values[i] = PegValue.At(state, l, i + 1);
        return Return(l, PegNode.Captured(PegCaptureKind.Constant, PegNode.True, values: values));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cg(IntPtr l) => Guarded(l, &CgBody);

    private static int CgBody(IntPtr l)
    {
        var node = ToNode(l, 1, "Cg");
        // A missing name and an explicit nil both make an anonymous group.
        var name = LuaArgs.IsNoneOrNil(l, 2) ? null : PegValue.At(StateOf(l), l, 2);
        return Return(l, PegNode.Captured(PegCaptureKind.Group, node, name));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cb(IntPtr l) => Guarded(l, &CbBody);

    private static int CbBody(IntPtr l)
    {
        if (LuaArgs.IsNoneOrNil(l, 1)) throw LuaArgs.Expected(l, 1, "Cb", "group name");
        return Return(l, PegNode.Captured(PegCaptureKind.Backref, PegNode.True, PegValue.At(StateOf(l), l, 1)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cf(IntPtr l) => Guarded(l, &CfBody);

    private static int CfBody(IntPtr l)
    {
        // The pattern is converted before the function is checked, so when both arguments are
        // wrong the first is the one reported.
        var node = ToNode(l, 1, "Cf");
        LuaArgs.CheckType(l, 2, LuaType.Function, "Cf");
        return Return(l, PegNode.Captured(PegCaptureKind.Fold, node, PegValue.At(StateOf(l), l, 2)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cmt(IntPtr l) => Guarded(l, &CmtBody);

    private static int CmtBody(IntPtr l)
    {
        var node = ToNode(l, 1, "Cmt");
        LuaArgs.CheckType(l, 2, LuaType.Function, "Cmt");
        // Analysis treats a match-time capture as possibly empty and of unknown length, since the
        // function decides the outcome. It therefore cannot be the body of an unbounded loop or an
        // argument to B, whatever the inner pattern is.
        return Return(l, PegNode.Captured(PegCaptureKind.MatchTime, node, PegValue.At(StateOf(l), l, 2)));
    }

    // ---- Operators ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr l) => Guarded(l, &AddBody);

    /// <summary>
    /// Lua calls the metamethod when either operand is a pattern, so both sides are converted and
    /// "a" + patt works as well as patt + "a". The left side is tried first.
    /// </summary>
    private static int AddBody(IntPtr l) => Return(l, PegNode.Choice(ToNode(l, 1, "+"), ToNode(l, 2, "+")));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Multiply(IntPtr l) => Guarded(l, &MultiplyBody);

    private static int MultiplyBody(IntPtr l) => Return(l, PegNode.Sequence(ToNode(l, 1, "*"), ToNode(l, 2, "*")));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Subtract(IntPtr l) => Guarded(l, &SubtractBody);

    private static int SubtractBody(IntPtr l)
    {
        var left = ToNode(l, 1, "-");
        var right = ToNode(l, 2, "-");
        // Two sets reduce to a single set, which tests one byte once: R"az" - S"aeiou" becomes a
        // set of 21 letters.
        if (left.Kind == PegNodeKind.Set && right.Kind == PegNodeKind.Set) return Return(l, PegNode.OfSet(left.Set!.Except(right.Set!)));
        // The general form tests the right side first at the same position, consuming nothing, and
        // runs the left side only where that test fails.
        return Return(l, PegNode.Sequence(PegNode.Not(right), left));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Power(IntPtr l) => Guarded(l, &PowerBody);

    private static int PowerBody(IntPtr l)
    {
        var body = ToNode(l, 1, "^");
        long n = LuaArgs.CheckInteger(l, 2, "^");
        // This bound also keeps the cast to int below from losing digits.
        if (n is > 100_000 or < -100_000) throw LuaScriptError.BadArgument(2, "^", "repetition count is too large");
        // A count of zero or more asks for an unbounded loop, which would never advance over a
        // body that matches nothing. A negative count such as -2 allows at most two repetitions,
        // so an empty match is harmless there. Bodies with open references wait for Grammar to
        // check them.
        if (n >= 0 && !body.HasOpenReferences) PegAnalysis.CheckLoopBody(body);
        return Return(l, PegNode.Repeat(body, (int)n));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr l) => Guarded(l, &LengthBody);

    /// <summary>
    /// Lua passes a unary operand as both metamethod arguments; only the first is read.
    /// </summary>
    private static int LengthBody(IntPtr l) => Return(l, PegNode.And(ToNode(l, 1, "#")));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Negate(IntPtr l) => Guarded(l, &NegateBody);

    private static int NegateBody(IntPtr l) => Return(l, PegNode.Not(ToNode(l, 1, "-")));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Divide(IntPtr l) => Guarded(l, &DivideBody);

    private static int DivideBody(IntPtr l)
    {
        var node = ToNode(l, 1, "/");
        var state = StateOf(l);
        // The actual type picks the capture kind, so patt / "1" is a string capture while patt / 1
        // selects the first nested value.
        switch ((LuaType)lua_type(l, 2))
        {
            case LuaType.Function:
                return Return(l, PegNode.Captured(PegCaptureKind.Function, node, PegValue.At(state, l, 2)));
            case LuaType.Table:
                return Return(l, PegNode.Captured(PegCaptureKind.Query, node, PegValue.At(state, l, 2)));
            case LuaType.String:
                return Return(l, PegNode.Captured(PegCaptureKind.String, node, PegValue.At(state, l, 2)));
            case LuaType.Number:
            {
                long n = LuaArgs.CheckInteger(l, 2, "/");
                // Accepts 0 to 65535; 0 is valid and means the capture yields no values.
                if (n is < 0 or > ushort.MaxValue) throw LuaScriptError.BadArgument(2, "/", "invalid number");
                return Return(l, PegNode.Captured(PegCaptureKind.Number, node, count: (int)n));
            }
            default:
                throw LuaArgs.Expected(l, 2, "/", "function, table, string or number");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Modulo(IntPtr l) => Guarded(l, &ModuloBody);

    private static int ModuloBody(IntPtr l)
    {
        var node = ToNode(l, 1, "%");
        LuaArgs.CheckType(l, 2, LuaType.Function, "%");
        return Return(l, PegNode.Captured(PegCaptureKind.Accumulate, node, PegValue.At(StateOf(l), l, 2)));
    }

    // ---- Matching and the rest ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Match(IntPtr l) => Guarded(l, &MatchBody);

    private static int MatchBody(IntPtr l)
    {
        // The upvalue is the settings object Register attached, so a limit set by setmaxstack
        // applies from the next match on.
        var settings = ManagedUserData.FromUpvalue<PegSettings>(l, 1);
        // A pattern supplies its own program, while any other accepted value, such as a plain
        // string, is converted and compiled during this call.
        var code = PatternAt(l, 1) is { } pattern ? pattern.Code : PegCompiler.Compile(ToNode(l, 1, "match"));
        if (lua_type(l, 2) != (int)LuaType.String && lua_type(l, 2) != (int)LuaType.Number) throw LuaArgs.Expected(l, 2, "match", "string");
        _ = LibraryArgs.CheckBytes(l, 2, "match"); // a number becomes its string in place
        // Has to follow the conversion above, because lua_rawlen gives 0 for a number. The length
        // is in bytes.
        long length = (long)lua_rawlen(l, 2);
        long init = LuaArgs.OptInteger(l, 3, "match", 1);
        // Turns Lua's 1-based position into a 0-based offset kept within 0 to length. With length
        // 5, init 1 gives 0, 10 gives 5 (the end), -2 gives 3, -9 gives 0, and 0 gives 5.
        long start = init > 0 ? Math.Min(init, length + 1) - 1 : Math.Max(length + init, 0);
        // Leaves the subject on top at index 2, the index passed to the matcher, and drops further
        // arguments.
        lua_settop(l, 2);
        return PegMatcher.Match(l, code, 2, (int)start, settings.MaxBacktrack);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(IntPtr l) => Guarded(l, &TypeOfBody);

    private static int TypeOfBody(IntPtr l)
    {
        // Reports a non-pattern as nil instead of raising an error, even when called without an
        // argument.
        if (PatternAt(l, 1) is not null) LuaStrings.Push(l, "pattern");
        else lua_pushnil(l);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMaxStack(IntPtr l) => Guarded(l, &SetMaxStackBody);

    private static int SetMaxStackBody(IntPtr l)
    {
        long n = LuaArgs.CheckInteger(l, 1, "setmaxstack");
        if (n is < 1 or > 1_000_000) throw LuaScriptError.BadArgument(1, "setmaxstack", "limit must be between 1 and 1000000");
        // Changes the object shared by all functions of this module, so the limit affects every
        // pattern matched through it rather than a single one. The range check above makes the
        // cast exact.
        ManagedUserData.FromUpvalue<PegSettings>(l, 1).MaxBacktrack = (int)n;
        return 0;
    }

    /// <summary>
    /// Tests run on single bytes and accept ASCII only, so bytes from 128 up belong to no class
    /// whatever the system's locale is.
    /// </summary>
    private static readonly (string Name, Func<byte, bool> Test)[] LocaleClasses =
    [
        ("alnum", b => char.IsAsciiLetterOrDigit((char)b)),
        ("alpha", b => char.IsAsciiLetter((char)b)),
        ("cntrl", b => b < 32 || b == 127),
        ("digit", b => char.IsAsciiDigit((char)b)),
        ("graph", b => b is > 32 and < 127),
        ("lower", b => char.IsAsciiLetterLower((char)b)),
        ("print", b => b is >= 32 and < 127),
        ("punct", b => b is > 32 and < 127 && !char.IsAsciiLetterOrDigit((char)b)),
        ("space", b => b is (byte)' ' or (>= 9 and <= 13)),
        ("upper", b => char.IsAsciiLetterUpper((char)b)),
        ("xdigit", b => char.IsAsciiHexDigit((char)b)),
    ];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Locale(IntPtr l) => Guarded(l, &LocaleBody);

    /// <summary><c>lpeg.locale([t])</c>: sets of the "C" locale's character classes, into <c>t</c> or a new table.</summary>
    private static int LocaleBody(IntPtr l)
    {
        if (LuaArgs.IsNoneOrNil(l, 1))
        {
            // Clearing the stack puts the new table at index 1, the same place as a table given by
            // the caller, so the loop serves both cases.
            lua_settop(l, 0);
            lua_createtable(l, 0, LocaleClasses.Length);
        }
        else
        {
            LuaArgs.CheckType(l, 1, LuaType.Table, "locale");
            // Drops extra arguments so that the table is on top and becomes the return value.
            lua_settop(l, 1);
        }
        foreach (var (name, test) in LocaleClasses)
        {
            PushPattern(l, PegNode.OfSet(PegCharSet.Where(test)));
            // Takes the pattern off the stack again, so the height stays constant through the
            // loop; a field of the same name in a given table is replaced.
            LibraryClosures.SetField(l, 1, name);
        }
        return 1;
    }
}
