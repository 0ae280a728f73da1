namespace LuaFramework;

/// <summary>
/// What the commands of a delta cost once the patch archive has deflated it, in bits: a literal byte, a
/// copy command, the header of a data command that a literal run opens; and the shortest copy tried.
/// </summary>
internal readonly record struct ParseCosts(int LiteralBits, int CopyBits, int DataHeaderBits, int MinimumCopyLength);
