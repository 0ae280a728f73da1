/*
 * Carries an event in a mutable object, so holders of one instance see later field changes.
 */
using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>A named event with one parameter.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class NotiData(string name, object? param)
{
    public string evName = name;
    public object? evParam = param;
}
