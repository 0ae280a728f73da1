namespace LuaFramework;

/// <summary>A named event with one parameter.</summary>
public sealed class NotiData(string name, object? param)
{
    public string evName = name;
    public object? evParam = param;
}
