namespace LuaFramework;

/// <summary>
/// One command of a delta being planned: a copy of <see cref="Length"/> basis bytes from <see cref="Start"/>,
/// or literal bytes taken from the new file at <see cref="Start"/>.
/// </summary>
internal readonly record struct DeltaPiece(bool IsCopy, long Start, long Length)
{
    public static DeltaPiece Copy(long start, long length) => new(true, start, length);

    public static DeltaPiece Literal(long start, long length) => new(false, start, length);
}
