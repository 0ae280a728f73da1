namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>One instruction: an opcode, a count or length, a jump target, and a set, literal or capture node.</summary>
internal struct PegInstruction(PegOpcode op, int aux = 0, int target = 0, object? data = null)
{
    public PegOpcode Op = op;
    public int Aux = aux;
    public int Target = target;
    public object? Data = data;
}
