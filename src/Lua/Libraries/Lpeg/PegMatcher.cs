/*
 * Executes the instruction array from PegCompiler and turns the recorded captures into Lua values.
 * Match creates one matcher per match and calls Run, which keeps its own backtrack stack and
 * appends to the flat captures array. There a capture is either a single entry or an open entry,
 * the entries inside it and a close entry. After success PushItem and Push walk that array, each
 * moving the shared index ci past what it consumed. RunMatchTime does the same walk during
 * matching and keeps the function's extra results in a Lua table on the stack until the end.
 */
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using LuaType = KeraLua.LuaType;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>
/// Runs a compiled pattern over a subject string on the Lua stack and pushes what the match captures.
/// Captures are recorded while matching and turned into Lua values once the match succeeded, except
/// match-time captures, whose function runs (under a protected call) as soon as their pattern matched.
/// </summary>
internal sealed unsafe class PegMatcher
{
    private readonly IntPtr l;
    /// <summary>
    /// Must be an absolute stack index, since it is used again after other values have been pushed.
    /// </summary>
    private readonly int subjectIndex;
    /// <summary>
    /// Points into memory owned by Lua, so the string has to stay on the stack for as long as the
    /// matcher is used.
    /// </summary>
    private readonly byte* subject;
    private readonly int length;
    private readonly int maxBacktrack;
    private PegCapture[] captures = new PegCapture[16];
    /// <summary>
    /// Entries at or beyond this count are dead. Backtracking discards captures just by lowering
    /// it.
    /// </summary>
    private int captureCount;
    private int runtimeTable; // stack slot of the table of match-time values, once made
    /// <summary>
    /// Not lowered on backtracking: abandoned values stay in the table, and later ones get new
    /// indexes.
    /// </summary>
    private int runtimeCount;

    private PegMatcher(IntPtr l, int subjectIndex, int maxBacktrack)
    {
        this.l = l;
        this.subjectIndex = subjectIndex;
        this.maxBacktrack = maxBacktrack;
        nuint size;
        subject = lua_tolstring(l, subjectIndex, &size);
        // A subject longer than an int can hold throws OverflowException here.
        length = checked((int)size);
    }

    /// <summary>
    /// Matches <paramref name="code"/> against the string at <paramref name="subjectIndex"/> from
    /// 0-based <paramref name="start"/> and pushes the results: the captured values, the position after
    /// the match when there are none, or nil when it does not match. Returns the number pushed.
    /// </summary>
    public static int Match(IntPtr l, PegInstruction[] code, int subjectIndex, int start, int maxBacktrack)
    {
        var matcher = new PegMatcher(l, subjectIndex, maxBacktrack);
        int end = matcher.Run(code, start);
        if (end < 0)
        {
            lua_pushnil(l);
            return 1;
        }
        // Taken after Run, so the table of match-time values, if there is one, lies at or below
        // top.
        int top = lua_gettop(l);
        int n = 0;
        // Goes through PushItem so that an accumulator at the outermost level can fold into the
        // value before it.
        for (int ci = 0; ci < matcher.captureCount;) n = matcher.PushItem(ref ci, n);
        if (n == 0)
        {
            // Lua positions count from 1: a match of the first three bytes ends at 3 and yields 4.
            lua_pushinteger(l, end + 1);
            return 1;
        }
        if (matcher.runtimeTable != 0)
        {
            // Removing the table moves the results down one slot but leaves their number, n,
            // unchanged.
            lua_remove(l, matcher.runtimeTable);
            return n;
        }
        return lua_gettop(l) - top;
    }

    private ReadOnlySpan<byte> Subject => new(subject, length);

    private struct Backtrack
    {
        public int Target;
        public int Position; // -1 for a call's return entry
        public int Captures;
    }

    /// <summary>
    /// Returns the 0-based end position, or -1 when no alternative is left. The start must lie
    /// within 0 to length.
    /// </summary>
    private int Run(PegInstruction[] code, int position)
    {
        // Grows by doubling up to the limit: with a limit of 400 the sizes are 32, 64, 128, 256
        // and 401.
        var stack = new Backtrack[Math.Min(32, maxBacktrack + 1)];
        int depth = 0;
        int pc = 0;
        var text = Subject;
        while (true)
        {
            ref var instruction = ref code[pc];
            switch (instruction.Op)
            {
                case PegOpcode.Any:
                    // Comparing what is left, rather than adding to position, cannot overflow for
                    // a large count.
                    if (length - position >= instruction.Aux)
                    {
                        position += instruction.Aux;
                        pc++;
                        continue;
                    }
                    goto fail;
                case PegOpcode.Literal:
                {
                    var literal = (byte[])instruction.Data!;
                    if (text[position..].StartsWith(literal))
                    {
                        position += literal.Length;
                        pc++;
                        continue;
                    }
                    goto fail;
                }
                case PegOpcode.Set:
                    if (position < length && ((bool[])instruction.Data!)[text[position]])
                    {
                        position++;
                        pc++;
                        continue;
                    }
                    goto fail;
                case PegOpcode.Span:
                {
                    // Cannot fail: zero matching bytes is a valid result, and no backtrack entry
                    // is needed.
                    var set = (bool[])instruction.Data!;
                    while (position < length && set[text[position]]) position++;
                    pc++;
                    continue;
                }
                case PegOpcode.Behind:
                    // Measured from the start of the subject, not of the match, so it can look at
                    // bytes before the starting position.
                    if (position < instruction.Aux) goto fail;
                    position -= instruction.Aux;
                    pc++;
                    continue;
                case PegOpcode.Choice:
                case PegOpcode.Call:
                    // Choices and rule calls share one stack, so deep rule recursion counts
                    // against the same limit as pending alternatives.
                    if (depth >= maxBacktrack) throw new PegMatchException($"backtrack stack overflow (current limit is {maxBacktrack})");
                    if (depth == stack.Length) Array.Resize(ref stack, Math.Min(stack.Length * 2, maxBacktrack + 1));
                    if (instruction.Op == PegOpcode.Choice)
                    {
                        stack[depth++] = new Backtrack { Target = instruction.Target, Position = position, Captures = captureCount };
                    }
                    else
                    {
                        // Captures can stay 0, since the failure loop throws return entries away
                        // without restoring from them.
                        stack[depth++] = new Backtrack { Target = pc + 1, Position = -1 };
                        pc = instruction.Target;
                        continue;
                    }
                    pc++;
                    continue;
                case PegOpcode.Commit:
                    // Gives up the alternative while keeping the position and captures reached so
                    // far.
                    depth--;
                    pc = instruction.Target;
                    continue;
                case PegOpcode.PartialCommit:
                    // Moves the existing entry forward instead of pushing another, so a loop's
                    // stack use doesn't grow with its rounds.
                    stack[depth - 1].Position = position;
                    stack[depth - 1].Captures = captureCount;
                    pc = instruction.Target;
                    continue;
                case PegOpcode.BackCommit:
                    // Only the position goes back. Captures made inside the lookahead remain.
                    position = stack[--depth].Position;
                    pc = instruction.Target;
                    continue;
                case PegOpcode.FailTwice:
                    // Drops the entry made by the lookahead's own Choice, so that the failure
                    // reaches the alternative outside it.
                    depth--;
                    goto fail;
                case PegOpcode.Fail:
                    goto fail;
                case PegOpcode.Jump:
                    pc = instruction.Target;
                    continue;
                case PegOpcode.Return:
                    // The top entry is this rule's call, because the choices made in the rule's
                    // body have been popped by the time it succeeds.
                    pc = stack[--depth].Target;
                    continue;
                case PegOpcode.End:
                    return position;
                case PegOpcode.OpenCapture:
                    AddCapture(new PegCapture { Position = position, Length = -1, Node = (PegNode)instruction.Data! });
                    pc++;
                    continue;
                case PegOpcode.CloseCapture:
                    AddCapture(new PegCapture { Position = position });
                    pc++;
                    continue;
                case PegOpcode.FullCapture:
                    // The body has already matched, so the start lies behind: a 3-byte body ending
                    // at 7 is recorded as position 4, length 3.
                    AddCapture(new PegCapture { Position = position - instruction.Aux, Length = instruction.Aux, Node = (PegNode)instruction.Data! });
                    pc++;
                    continue;
                case PegOpcode.CloseRunTime:
                {
                    int next = RunMatchTime(position);
                    if (next < 0) goto fail;
                    position = next;
                    pc++;
                    continue;
                }
            }

        fail:
            while (true)
            {
                if (depth == 0) return -1;
                var entry = stack[--depth];
                // A return entry offers no alternative, so a rule that fails makes its caller fail
                // too.
                if (entry.Position < 0) continue;
                position = entry.Position;
                // Forgets the captures recorded since the choice was made.
                captureCount = entry.Captures;
                pc = entry.Target;
                break;
            }
        }
    }

    private void AddCapture(PegCapture capture)
    {
        if (captureCount == captures.Length)
        {
            // Doubling from 16 lands exactly on 1 << 24, so the limit needs checking only when the
            // array is full.
            if (captures.Length >= 1 << 24) throw new PegMatchException("too many captures (more than 16777216 pending in one match)");
            Array.Resize(ref captures, captures.Length * 2);
        }
        captures[captureCount++] = capture;
    }

    /// <summary>The open entry that the next close would close.</summary>
    private int OpenOfLast()
    {
        // Counts closes while walking back, and each open cancels one. For open A, open B, close B
        // the count is 1 after the close and 0 after B, so A is returned.
        int depth = 0;
        for (int i = captureCount - 1; i >= 0; i--)
        {
            if (captures[i].IsClose) depth++;
            else if (captures[i].IsOpen && depth-- == 0) return i;
        }
        throw new PegMatchException("capture list is out of order");
    }

    /// <summary>Calls a match-time capture's function; returns the new position, or -1 when it refused the match.</summary>
    private int RunMatchTime(int position)
    {
        int open = OpenOfLast();
        var node = captures[open].Node!;
        LuaState.EnsureStack(l, 8);
        int top = lua_gettop(l);
        node.Value!.Push(l);
        lua_pushvalue(l, subjectIndex);
        // The function gets the subject, the 1-based current position and then the inner values.
        // The whole text is not added when there are none.
        lua_pushinteger(l, position + 1);
        int n = 0;
        for (int ci = open + 1; ci < captureCount;) n += Push(ref ci, out _);
        Call(2 + n, "match-time capture");
        int results = lua_gettop(l) - top;
        if (results == 0 || lua_type(l, top + 1) == (int)LuaType.Nil || (lua_type(l, top + 1) == (int)LuaType.Boolean && lua_toboolean(l, top + 1) == 0))
        {
            lua_settop(l, top);
            return -1;
        }
        int next = position;
        if (lua_type(l, top + 1) == (int)LuaType.Number)
        {
            // The function answers with a 1-based position and may only stay or move forward. At
            // position 3 in a 10-byte subject it may return 4 to 11.
            long target = LuaArgs.CheckInteger(l, top + 1, "match-time capture") - 1;
            if (target < position || target > length) throw new PegMatchException("invalid position returned by match-time capture");
            next = (int)target;
        }
        else if (lua_type(l, top + 1) != (int)LuaType.Boolean)
        {
            throw new PegMatchException($"invalid return value from match-time capture ({LuaArgs.TypeName(l, top + 1)})");
        }
        // Drops the open entry and everything inside it, as the function has already consumed
        // those values. The old entry can still be read at index open until AddCapture overwrites
        // it.
        captureCount = open;
        if (results > 1)
        {
            if (runtimeTable == 0)
            {
                // Made on first need and put below the results. Raising top with it keeps top + i
                // pointing at result i and lets the final settop spare the table.
                lua_createtable(l, results - 1, 0);
                lua_insert(l, top + 1);
                runtimeTable = top + 1;
                top++;
            }
            int first = runtimeCount + 1;
            // The first result only decided the match, so values start at the second. If the first
            // call returns true, "a", "b", they are stored at 1 and 2 and the next capture starts
            // at 3.
            for (int i = 2; i <= results; i++)
            {
                lua_pushvalue(l, top + i);
                lua_rawseti(l, runtimeTable, ++runtimeCount);
            }
            AddCapture(new PegCapture { Position = captures[open].Position, Length = 0, IsRuntime = true, RuntimeStart = first, RuntimeCount = results - 1 });
        }
        lua_settop(l, top);
        return next;
    }

    /// <summary>Calls the function below <paramref name="arguments"/> values, keeping every result; a Lua error becomes a match error.</summary>
    private void Call(int arguments, string what)
    {
        // The protected call turns a Lua error into a status code, so Lua does not jump across
        // managed frames.
        if (lua_pcall(l, arguments, MultipleResults, 0) != 0)
        {
            string message = LuaStrings.Read(l, -1) ?? $"error in {what} (a {LuaArgs.TypeName(l, -1)} value)";
            lua_pop(l, 1);
            throw new LuaScriptError(message);
        }
    }

    /// <summary>Pushes the values of the capture at <paramref name="ci"/> and moves past it (and what it encloses).</summary>
    private int Push(ref int ci, out int end)
    {
        PegPatternException.CheckDepth();
        LuaState.EnsureStack(l, 8);
        var capture = captures[ci];
        int start = capture.Position;
        if (capture.IsRuntime)
        {
            // Handled before the node is read, because these entries are recorded without one.
            // They cover no text, so the end equals the start.
            ci++;
            end = start;
            for (int i = 0; i < capture.RuntimeCount; i++) lua_rawgeti(l, runtimeTable, capture.RuntimeStart + i);
            return capture.RuntimeCount;
        }
        var node = capture.Node!;
        switch (node.Capture)
        {
            case PegCaptureKind.Position:
                Skip(ref ci, out end);
                lua_pushinteger(l, start + 1);
                return 1;
            case PegCaptureKind.Constant:
                Skip(ref ci, out end);
                foreach (var value in node.Values!) value.Push(l);
                return node.Values!.Length;
            case PegCaptureKind.Backref:
            {
                // Skip moves ci, but the search must start from the back reference's own place.
                int at = ci;
                Skip(ref ci, out end);
                return PushBackref(at, node);
            }
            case PegCaptureKind.Simple:
            {
                // The end is known only after the nested captures are walked, so the whole text is
                // pushed last and then rotated below them to become the first value.
                int n = PushNested(ref ci, out end, wholeIfNone: false);
                PushText(start, end);
                lua_rotate(l, -(n + 1), 1);
                return n + 1;
            }
            case PegCaptureKind.Group:
                // A named group yields nothing here. Its values come out through a back reference
                // or as a field of a table capture.
                if (node.Value is not null)
                {
                    Skip(ref ci, out end);
                    return 0;
                }
                // A group of a pattern without captures holds the text it matched.
                return PushNested(ref ci, out end, wholeIfNone: true);
            case PegCaptureKind.Table:
                PushTable(ref ci, out end);
                return 1;
            case PegCaptureKind.Substitution:
                PushSubstitution(ref ci, out end);
                return 1;
            case PegCaptureKind.Fold:
                PushFold(ref ci, out end);
                return 1;
            case PegCaptureKind.Function:
            {
                int top = lua_gettop(l);
                // Goes below its arguments, as the call expects. Whatever the function returns,
                // including nothing, becomes the capture's values.
                node.Value!.Push(l);
                int n = PushNested(ref ci, out end, wholeIfNone: true);
                Call(n, "function capture");
                return lua_gettop(l) - top;
            }
            case PegCaptureKind.Query:
            {
                int n = PushNested(ref ci, out end, wholeIfNone: true);
                // Only the first nested value serves as the key. There is at least one, since the
                // whole text stands in when there are no captures.
                lua_pop(l, n - 1);
                node.Value!.Push(l);
                lua_rotate(l, -2, 1);
                // The raw lookup ignores metamethods, and a nil result means the capture yields no
                // value.
                lua_rawget(l, -2);
                lua_remove(l, -2);
                if (lua_type(l, -1) != (int)LuaType.Nil) return 1;
                lua_pop(l, 1);
                return 0;
            }
            case PegCaptureKind.String:
                PushFormatted(ref ci, out end, node);
                return 1;
            case PegCaptureKind.Number:
            {
                int n = PushNested(ref ci, out end, wholeIfNone: true);
                if (node.Count == 0)
                {
                    lua_pop(l, n);
                    return 0;
                }
                if (node.Count > n) throw new PegMatchException($"no capture '{node.Count}'");
                // With n = 3 and Count = 2 the index is -2, the second of three. The copy is then
                // moved below all three so that popping n leaves just it.
                lua_pushvalue(l, -(n - node.Count + 1));
                lua_insert(l, -(n + 1));
                lua_pop(l, n);
                return 1;
            }
            case PegCaptureKind.Accumulate:
                // PushItem deals with accumulators that have a value before them. One that arrives
                // here came through a walk that offers none.
                throw new PegMatchException("no previous value for accumulator capture");
            default:
                throw new PegMatchException($"capture {node.Capture} is out of place");
        }
    }

    /// <summary>Moves past the capture at <paramref name="ci"/> without pushing anything.</summary>
    private void Skip(ref int ci, out int end)
    {
        var capture = captures[ci];
        if (!capture.IsOpen)
        {
            ci++;
            // A single entry carries its own length, which Max keeps from moving the end
            // backwards.
            end = capture.Position + Math.Max(capture.Length, 0);
            return;
        }
        // The capture's own open is already passed, so the first close met at depth 0 is its own.
        int depth = 0;
        for (ci++; ; ci++)
        {
            if (captures[ci].IsOpen) depth++;
            else if (captures[ci].IsClose && depth-- == 0) break;
        }
        end = captures[ci].Position;
        ci++;
    }

    /// <summary>
    /// Pushes the values of the captures inside the one at <paramref name="ci"/> (folding accumulator
    /// captures into the value before them), or its whole text when none and <paramref name="wholeIfNone"/>.
    /// </summary>
    private int PushNested(ref int ci, out int end, bool wholeIfNone)
    {
        var capture = captures[ci];
        int start = capture.Position;
        int n = 0;
        if (!capture.IsOpen)
        {
            // A single entry has nothing inside, so n stays 0 and only the whole text can be
            // pushed.
            ci++;
            end = start + capture.Length;
        }
        else
        {
            // PushItem consumes a nested capture together with its close, so a close seen here
            // belongs to this capture.
            for (ci++; !captures[ci].IsClose;) n = PushItem(ref ci, n);
            end = captures[ci].Position;
            ci++;
        }
        if (n == 0 && wholeIfNone)
        {
            PushText(start, end);
            return 1;
        }
        return n;
    }

    /// <summary>
    /// Pushes the next capture of a list that already has <paramref name="n"/> values on the stack and
    /// returns the new count: an accumulator replaces the last value with f(value, its own values...).
    /// </summary>
    private int PushItem(ref int ci, int n)
    {
        if (captures[ci].Node is not { Capture: PegCaptureKind.Accumulate } accumulator) return n + Push(ref ci, out _);
        if (n == 0) throw new PegMatchException("no previous value for accumulator capture");
        accumulator.Value!.Push(l);
        // Puts the function below the previous value, which becomes its first argument.
        lua_rotate(l, -2, 1);
        int function = lua_gettop(l) - 1;
        int m = PushNested(ref ci, out _, wholeIfNone: true);
        Call(1 + m, "accumulator capture");
        // Results begin in the function's old slot. Cutting the stack there keeps exactly one, nil
        // if there was none, so the count n does not change.
        lua_settop(l, function);
        return n;
    }

    private void PushText(int start, int end) => LuaStrings.Push(l, Subject[start..end]);

    private int PushBackref(int at, PegNode node)
    {
        // Walks back, so the nearest group of that name wins. A finished capture is stepped over
        // as a unit, which hides groups nested inside it.
        for (int i = at - 1; i >= 0; i--)
        {
            int candidate = i;
            if (captures[i].IsClose)
            {
                int depth = 0;
                for (candidate = i - 1; ; candidate--)
                {
                    if (captures[candidate].IsClose) depth++;
                    else if (captures[candidate].IsOpen && depth-- == 0) break;
                }
                i = candidate;
            }
            else if (captures[i].IsOpen) continue; // an enclosing capture, not complete yet
            if (captures[candidate].Node is { Capture: PegCaptureKind.Group, Value: { } name } && SameName(name, node.Value!))
            {
                // A separate index, so that replaying the group leaves the caller's own walk
                // untouched.
                int ci = candidate;
                return PushNested(ref ci, out _, wholeIfNone: true);
            }
        }
        throw new PegMatchException($"back reference '{NameOf(node.Value!)}' not found");
    }

    private bool SameName(PegValue a, PegValue b)
    {
        a.Push(l);
        b.Push(l);
        // Raw equality keeps the string "1" and the number 1 apart as names.
        bool same = lua_rawequal(l, -1, -2) != 0;
        lua_pop(l, 2);
        return same;
    }

    private string NameOf(PegValue value)
    {
        value.Push(l);
        string text = LuaStrings.Read(l, -1) ?? LuaArgs.TypeName(l, -1);
        lua_pop(l, 1);
        return text;
    }

    private void PushTable(ref int ci, out int end)
    {
        var capture = captures[ci];
        lua_createtable(l, 4, 0);
        int table = lua_gettop(l);
        // A single entry has no captures inside, so the table stays empty.
        if (!capture.IsOpen)
        {
            ci++;
            end = capture.Position + capture.Length;
            return;
        }
        long next = 0;
        for (ci++; !captures[ci].IsClose;)
        {
            if (captures[ci].Node is { Capture: PegCaptureKind.Group, Value: { } name })
            {
                // A named group becomes a field holding its first value only, and a later group of
                // the same name overwrites it.
                int n = PushNested(ref ci, out _, wholeIfNone: true);
                if (n == 0) continue;
                lua_pop(l, n - 1);
                name.Push(l);
                // Brings the name below the value, the order rawset expects.
                lua_rotate(l, -2, 1);
                lua_rawset(l, table);
                continue;
            }
            int count = Push(ref ci, out _);
            // Each store pops the top, so the values go in last first: with next = 2 and count = 3
            // the indexes are 5, 4, 3.
            for (int i = count; i >= 1; i--) lua_rawseti(l, table, next + i);
            next += count;
        }
        end = captures[ci].Position;
        ci++;
    }

    private void PushSubstitution(ref int ci, out int end)
    {
        var capture = captures[ci];
        int start = capture.Position;
        if (!capture.IsOpen)
        {
            ci++;
            end = start + capture.Length;
            PushText(start, end);
            return;
        }
        var output = new List<byte>();
        int cursor = start;
        for (ci++; !captures[ci].IsClose;)
        {
            int from = captures[ci].Position;
            // Copies the text between the previous capture and this one. With b replaced by X in
            // "abc", the output grows as a, X and then c after the loop.
            output.AddRange(Subject[cursor..from]);
            int n = Push(ref ci, out int to);
            if (n == 0)
            {
                // A capture without values leaves its text as it was.
                output.AddRange(Subject[from..to]);
            }
            else
            {
                // Only the first value replaces the text. False or nil keeps the original, and any
                // other value that is not a string or number is an error.
                int first = lua_gettop(l) - n + 1;
                if (lua_type(l, first) is (int)LuaType.String or (int)LuaType.Number) output.AddRange(LuaStrings.ReadBytes(l, first)!);
                else if (lua_toboolean(l, first) == 0) output.AddRange(Subject[from..to]);
                else throw new PegMatchException($"invalid replacement value (a {LuaArgs.TypeName(l, first)})");
                lua_pop(l, n);
            }
            cursor = to;
        }
        end = captures[ci].Position;
        ci++;
        output.AddRange(Subject[cursor..end]);
        LuaStrings.Push(l, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
    }

    private void PushFold(ref int ci, out int end)
    {
        var capture = captures[ci];
        var node = capture.Node!;
        // A single entry, or an open one directly followed by its close, has no capture to start
        // from.
        if (!capture.IsOpen || captures[ci + 1].IsClose) throw new PegMatchException("no initial value for fold capture");
        ci++;
        int n = Push(ref ci, out _);
        if (n == 0) throw new PegMatchException("no initial value for fold capture");
        // Only the first value of the first capture starts the fold. Captures 1, 2, 3 then give
        // f(f(1, 2), 3).
        lua_pop(l, n - 1);
        while (!captures[ci].IsClose)
        {
            node.Value!.Push(l);
            lua_rotate(l, -2, 1);
            // The function's slot, where the results will begin after the call.
            int function = lua_gettop(l) - 1;
            int m = Push(ref ci, out _);
            Call(1 + m, "fold capture");
            lua_settop(l, function); // the first result carries on as the accumulator
        }
        end = captures[ci].Position;
        ci++;
    }

    private void PushFormatted(ref int ci, out int end, PegNode node)
    {
        int start = captures[ci].Position;
        // Without captures the whole text becomes the only value, so %1 then means the same as %0.
        int n = PushNested(ref ci, out end, wholeIfNone: true);
        int first = lua_gettop(l) - n + 1;
        node.Value!.Push(l);
        var format = LuaStrings.ReadBytes(l, -1)!;
        lua_pop(l, 1);
        var output = new List<byte>(format.Length);
        for (int i = 0; i < format.Length; i++)
        {
            byte b = format[i];
            // A percent sign at the very end has nothing to escape and is copied as it is.
            if (b != '%' || i + 1 >= format.Length)
            {
                output.Add(b);
                continue;
            }
            byte d = format[++i];
            // A percent sign before a non-digit just drops out, so %% gives a single %.
            if (d is < (byte)'0' or > (byte)'9')
            {
                output.Add(d);
                continue;
            }
            int k = d - '0';
            if (k == 0)
            {
                output.AddRange(Subject[start..end]);
                continue;
            }
            if (k > n) throw new PegMatchException($"invalid capture index (%{k})");
            // Only one digit is read, so %12 is value 1 followed by the character 2.
            int slot = first + k - 1;
            if (lua_type(l, slot) is not ((int)LuaType.String or (int)LuaType.Number))
                throw new PegMatchException($"invalid capture value (a {LuaArgs.TypeName(l, slot)})");
            output.AddRange(LuaStrings.ReadBytes(l, slot)!);
        }
        lua_pop(l, n);
        LuaStrings.Push(l, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
    }
}
