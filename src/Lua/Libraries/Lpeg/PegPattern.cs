namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>What a pattern userdata holds: its tree, and its instructions once it was first matched.</summary>
internal sealed class PegPattern(PegNode node)
{
    private PegInstruction[]? code;

    public PegNode Node { get; } = node;

    public PegInstruction[] Code => code ??= PegCompiler.Compile(Node);
}
