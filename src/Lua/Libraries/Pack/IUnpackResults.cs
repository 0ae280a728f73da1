namespace Tarnvale.Lua.Libraries.Pack;

/// <summary>Receives the values <see cref="BinaryUnpacker"/> reads, in format order.</summary>
public interface IUnpackResults
{
    /// <summary>An integer option's value.</summary>
    void Integer(long value);

    /// <summary>A float option's value.</summary>
    void Number(double value);

    /// <summary>A string option's bytes.</summary>
    void String(ReadOnlySpan<byte> bytes);
}
