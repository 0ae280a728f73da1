namespace Tarnvale.Lua.Binding;

/// <summary>
/// Binds a type of another assembly (one that cannot reference the Lua layer, like the engine's
/// <c>Transform</c>) as if it carried <see cref="LuaBindAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindTypeAttribute : Attribute
{
    public LuaBindTypeAttribute(Type type)
    {
        Type = type;
    }

    /// <summary>The type to bind.</summary>
    public Type Type { get; }

    /// <summary>A Lua path other than the type's own name (dotted).</summary>
    public string? Path { get; set; }

    /// <summary>Bind the members, publish no class table.</summary>
    public bool Hidden { get; set; }
}
