namespace Tarnvale.Lua.Binding;

/// <summary>Keeps a public member of a bound type out of the Lua binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute
{
}
