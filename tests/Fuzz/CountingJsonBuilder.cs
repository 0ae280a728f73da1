/*
 * Adds one to Values as each object, array or scalar arrives and discards its content; keys, ends
 * and stores add nothing, so {"a":[1,2]} counts 4: the object, the array and two integers.
 */
using Tarnvale.Lua.Libraries.Json;

namespace Tarnvale.Fuzz;

/// <summary>Takes decoded JSON values and only counts them: the decoder is what is under test.</summary>
internal sealed class CountingJsonBuilder : IJsonValueBuilder
{
    public int Values { get; private set; }

    public void BeginObject() => Values++;

    public void EndObject()
    {
    }

    public void BeginArray() => Values++;

    public void EndArray()
    {
    }

    public void Key(ReadOnlySpan<byte> utf8)
    {
    }

    public void SetField()
    {
    }

    public void SetElement(long index)
    {
    }

    public void String(ReadOnlySpan<byte> utf8) => Values++;

    public void Integer(long value) => Values++;

    public void Float(double value) => Values++;

    public void Boolean(bool value) => Values++;

    public void Null() => Values++;
}
