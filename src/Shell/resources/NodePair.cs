using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>A named engine object (scene object or component) a layout hands to its script table.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class NodePair
{
    public string name = "";
    public object? obj;
}
