namespace LuaFramework;

/// <summary>
/// What the commands of a delta cost once the patch archive has deflated it, in bits: a literal byte, a
/// copy command, the header of a data command that a literal run opens; and the shortest copy tried.
/// With <see cref="LiteralBitsByFrequency"/>, a literal byte costs instead what a code fitted to the
/// literal bytes of the whole delta gives it (rare bytes more, the common letters of a script less).
/// </summary>
internal readonly record struct ParseCosts(int LiteralBits, int CopyBits, int DataHeaderBits, int MinimumCopyLength, bool LiteralBitsByFrequency = false);
