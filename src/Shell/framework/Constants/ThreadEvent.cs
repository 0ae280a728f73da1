namespace LuaFramework;

/// <summary>A keyed event with a list of parameters.</summary>
public sealed class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = new();
}
