using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>A keyed event with a list of parameters.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = new();
}
