namespace Tarnvale.Lua.Libraries.Pack;

/// <summary>One option of a parsed format with its repeat count and byte order.</summary>
/// <param name="Option">What to read or write.</param>
/// <param name="Count">The count written after the letter, or 1 when none was.</param>
/// <param name="HasCount">Whether a count was written (an 'A' without one unpacks the rest of the data).</param>
/// <param name="BigEndian">Byte order in force for this option.</param>
public readonly record struct PackItem(PackOption Option, int Count, bool HasCount, bool BigEndian);
