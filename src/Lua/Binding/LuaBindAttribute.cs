namespace Tarnvale.Lua.Binding;

/// <summary>
/// Marks a type for the generated Lua binding. Scripts see it at its namespace path
/// (<c>LuaFramework.Util</c>, <c>Varavur.SdkLoader</c>), or as a global when it has no namespace. The
/// generator writes static wrapper functions for its public constructors, methods, properties, fields,
/// events and nested enums, and Lua type stubs for script editors. Members of a bound base type are
/// inherited; members of unbound bases are bound with the type.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
    /// <summary>A Lua path other than the namespace path (dotted, e.g. "UI.Button").</summary>
    public string? Path { get; set; }

    /// <summary>Bind the members for objects of the type, but publish no class table (for types scripts only receive).</summary>
    public bool Hidden { get; set; }
}
