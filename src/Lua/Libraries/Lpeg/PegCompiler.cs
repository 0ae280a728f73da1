/*
 * Flattens a pattern tree into one instruction array for PegMatcher to run. Emit walks the tree
 * recursively and appends each node's instructions to code, with the longer shapes in EmitStar,
 * EmitAtMost, EmitCapture and EmitGrammar. A jump forward is added with target 0 and patched once
 * its destination is known. Targets are absolute indexes into code, so instructions may only be
 * appended, not inserted or removed.
 */
namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>Turns a pattern tree into the machine's instructions.</summary>
internal sealed class PegCompiler
{
    // Repetition counts multiply code size ((p^-1000)^-1000 is a million copies of p); past this the pattern is refused.
    private const int MaxInstructions = 1 << 22;

    private readonly List<PegInstruction> code = [];
    private readonly Stack<int[]> ruleStarts = new();
    private readonly Stack<List<(int At, int Rule)>> ruleCalls = new();

    public static PegInstruction[] Compile(PegNode pattern)
    {
        var compiler = new PegCompiler();
        compiler.Emit(pattern);
        compiler.Add(new PegInstruction(PegOpcode.End));
        return [.. compiler.code];
    }

    private int Here => code.Count;

    private int Add(PegInstruction instruction)
    {
        // Checked before each append, so nested repetitions stop at the limit instead of first
        // filling memory.
        if (code.Count >= MaxInstructions) throw new PegPatternException($"pattern too large (more than {MaxInstructions} instructions)");
        code.Add(instruction);
        return code.Count - 1;
    }

    private void PatchTarget(int at, int target)
    {
        // PegInstruction is a struct and the list hands out a copy, so the changed copy has to be
        // written back.
        var instruction = code[at];
        instruction.Target = target;
        code[at] = instruction;
    }

    private void Emit(PegNode node)
    {
        PegPatternException.CheckDepth();
        switch (node.Kind)
        {
            case PegNodeKind.True:
                break;
            case PegNodeKind.False:
                Add(new(PegOpcode.Fail));
                break;
            case PegNodeKind.Any:
                Add(new(PegOpcode.Any, node.Count));
                break;
            case PegNodeKind.Literal:
                Add(new(PegOpcode.Literal, node.Literal!.Length, data: node.Literal));
                break;
            case PegNodeKind.Set:
                Add(new(PegOpcode.Set, data: node.Set!.ToTable()));
                break;
            case PegNodeKind.Sequence:
                Emit(node.Left!);
                Emit(node.Right!);
                break;
            case PegNodeKind.Choice:
            {
                // With one-instruction alternatives from index 0 this gives Choice 0, left 1,
                // Commit 2, right 3. Choice targets 3, where a failure of left resumes, and Commit
                // targets 4, past right.
                int choice = Add(new(PegOpcode.Choice));
                Emit(node.Left!);
                int commit = Add(new(PegOpcode.Commit));
                PatchTarget(choice, Here);
                Emit(node.Right!);
                PatchTarget(commit, Here);
                break;
            }
            case PegNodeKind.AtLeast:
                for (int i = 0; i < node.Count; i++) Emit(node.Left!);
                EmitStar(node.Left!);
                break;
            case PegNodeKind.AtMost:
                EmitAtMost(node.Left!, node.Count);
                break;
            case PegNodeKind.Not:
            {
                // If the body matches, FailTwice drops this Choice entry and fails into the one
                // below. If it fails, the entry restores position and captures and matching goes
                // on after FailTwice.
                int choice = Add(new(PegOpcode.Choice));
                Emit(node.Left!);
                Add(new(PegOpcode.FailTwice));
                PatchTarget(choice, Here);
                break;
            }
            case PegNodeKind.And:
            {
                // On success BackCommit returns to the starting position but keeps the captures.
                // On failure the entry leads to the Fail below, which passes the failure outwards.
                int choice = Add(new(PegOpcode.Choice));
                Emit(node.Left!);
                int back = Add(new(PegOpcode.BackCommit));
                PatchTarget(choice, Here);
                Add(new(PegOpcode.Fail));
                PatchTarget(back, Here);
                break;
            }
            case PegNodeKind.Behind:
                if (node.Count > 0) Add(new(PegOpcode.Behind, node.Count));
                Emit(node.Left!);
                break;
            case PegNodeKind.Capture:
                EmitCapture(node);
                break;
            case PegNodeKind.RuleReference:
                // Count is the rule's index. The call's address goes into the innermost grammar's
                // list, since the rule may not have been emitted yet.
                ruleCalls.Peek().Add((Add(new(PegOpcode.Call)), node.Count));
                break;
            case PegNodeKind.Grammar:
                EmitGrammar(node);
                break;
            case PegNodeKind.OpenReference:
                throw new PegPatternException($"rule '{PegNode.NameText(node.RuleName!)}' is not defined in a grammar");
        }
    }

    private void EmitStar(PegNode body)
    {
        if (body.Kind == PegNodeKind.Set)
        {
            Add(new(PegOpcode.Span, data: body.Set!.ToTable()));
            return;
        }
        // One backtrack entry serves the whole loop: PartialCommit refreshes it after each round,
        // and the round that fails resumes behind the loop. The body must consume input, because
        // nothing here checks for progress.
        int choice = Add(new(PegOpcode.Choice));
        int start = Here;
        Emit(body);
        Add(new(PegOpcode.PartialCommit, target: start));
        PatchTarget(choice, Here);
    }

    private void EmitAtMost(PegNode body, int count)
    {
        if (count == 0) return;
        int choice = Add(new(PegOpcode.Choice));
        for (int i = 0; i < count - 1; i++)
        {
            Emit(body);
            // Here is read before the append, so Here + 1 is the instruction right after this one.
            Add(new(PegOpcode.PartialCommit, target: Here + 1));
        }
        Emit(body);
        int commit = Add(new(PegOpcode.Commit));
        PatchTarget(choice, Here);
        PatchTarget(commit, Here);
    }

    private void EmitCapture(PegNode node)
    {
        if (node.Capture == PegCaptureKind.MatchTime)
        {
            Add(new(PegOpcode.OpenCapture, data: node));
            Emit(node.Left!);
            Add(new(PegOpcode.CloseRunTime));
            return;
        }
        // A fixed length lets the matcher work out the start from the end, so one entry replaces
        // an open and close pair.
        if (!node.Left!.HasCaptures && PegAnalysis.FixedLength(node.Left!) is int length)
        {
            Emit(node.Left!);
            Add(new(PegOpcode.FullCapture, length, data: node));
            return;
        }
        Add(new(PegOpcode.OpenCapture, data: node));
        Emit(node.Left!);
        Add(new(PegOpcode.CloseCapture));
    }

    private void EmitGrammar(PegNode grammar)
    {
        var rules = grammar.Rules!;
        var starts = new int[rules.Length];
        var calls = new List<(int At, int Rule)>();
        ruleStarts.Push(starts);
        ruleCalls.Push(calls);
        // Two one-instruction rules emitted from index 0 give Call 0, Jump 1, rules at 2 and 4,
        // each followed by Return, and 6 as the exit. Call targets 2 and Jump targets 6, so
        // finished rules are not run into again.
        calls.Add((Add(new(PegOpcode.Call)), 0));
        int jump = Add(new(PegOpcode.Jump));
        for (int i = 0; i < rules.Length; i++)
        {
            starts[i] = Here;
            Emit(rules[i]);
            Add(new(PegOpcode.Return));
        }
        PatchTarget(jump, Here);
        // Patched only now because a rule may call one that comes later.
        foreach (var (at, rule) in calls) PatchTarget(at, starts[rule]);
        ruleStarts.Pop();
        ruleCalls.Pop();
    }
}
