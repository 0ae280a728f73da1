using System.Diagnostics.CodeAnalysis;
using Tarnvale.Lua.Binding;

/// <summary>Space in units between a list's content edges and its first and last cards.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class Padding
{
    public int left;

    public int right;

    public int top;

    public int bottom;
}
