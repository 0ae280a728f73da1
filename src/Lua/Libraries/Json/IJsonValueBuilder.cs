namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// Receives a JSON document from <see cref="JsonDecoder"/> as a stream of values, in document order.
/// A value inside an object arrives after its key and is followed by <see cref="SetField"/>; a value
/// inside an array is followed by <see cref="SetElement"/>. This is the shape a stack machine such as
/// the Lua stack wants: container, key, value, store.
/// </summary>
public interface IJsonValueBuilder
{
    /// <summary>Starts an object; its members follow until <see cref="EndObject"/>.</summary>
    void BeginObject();

    /// <summary>Ends the innermost object, which is now the current value.</summary>
    void EndObject();

    /// <summary>Starts an array; its elements follow until <see cref="EndArray"/>.</summary>
    void BeginArray();

    /// <summary>Ends the innermost array, which is now the current value.</summary>
    void EndArray();

    /// <summary>The key of the next object member, as UTF-8 bytes with escapes resolved.</summary>
    void Key(ReadOnlySpan<byte> utf8);

    /// <summary>Stores the current value under the last key in the innermost object.</summary>
    void SetField();

    /// <summary>Stores the current value at the 1-based <paramref name="index"/> of the innermost array.</summary>
    void SetElement(long index);

    /// <summary>A string value, as UTF-8 bytes with escapes resolved.</summary>
    void String(ReadOnlySpan<byte> utf8);

    /// <summary>A number written without fraction or exponent that fits in 64 bits.</summary>
    void Integer(long value);

    /// <summary>Any other number.</summary>
    void Float(double value);

    /// <summary>true or false.</summary>
    void Boolean(bool value);

    /// <summary>null.</summary>
    void Null();
}
