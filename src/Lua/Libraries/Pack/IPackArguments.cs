namespace Tarnvale.Lua.Libraries.Pack;

/// <summary>The values <see cref="BinaryPacker"/> writes, fetched one by one as the format asks.</summary>
public interface IPackArguments
{
    /// <summary>The next value as an integer; throws a clear error when it is not one.</summary>
    long NextInteger(char option);

    /// <summary>The next value as a float; throws a clear error when it is not a number.</summary>
    double NextNumber(char option);

    /// <summary>The next value as a string's bytes; throws a clear error when it is not a string.</summary>
    ReadOnlySpan<byte> NextString(char option);
}
