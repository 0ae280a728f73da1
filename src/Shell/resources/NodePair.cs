namespace LuaFramework;

/// <summary>A named engine object (scene object or component) a layout hands to its script table.</summary>
public sealed class NodePair
{
    public string name = "";
    public object? obj;
}
