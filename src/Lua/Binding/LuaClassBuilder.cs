namespace Tarnvale.Lua.Binding;

/// <summary>
/// The members of one C# type as scripts see them, filled by the generated binding (or by hand for a
/// library's object type) and handed to <see cref="Runtime.LuaState.BindClass"/>. Every function
/// follows the <see cref="Interop.LuaCallback"/> convention; the runtime wraps them.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    internal List<(string Name, IntPtr Function)> Methods { get; } = [];
    internal List<(string Name, IntPtr Function)> Getters { get; } = [];
    internal List<(string Name, IntPtr Function)> Setters { get; } = [];
    internal List<(string Name, IntPtr Function)> StaticMethods { get; } = [];
    internal List<(string Name, IntPtr Function)> StaticGetters { get; } = [];
    internal List<(string Name, IntPtr Function)> StaticSetters { get; } = [];
    internal List<(string Name, object? Value)> Constants { get; } = [];
    internal List<(string Name, IReadOnlyList<(string Name, long Value)> Values)> Enums { get; } = [];
    internal IntPtr ConstructorFunction { get; private set; }

    /// <summary>An instance method: scripts call <c>obj:Name(...)</c>, the object arrives as argument 1.</summary>
    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        Methods.Add((name, (IntPtr)function));
        return this;
    }

    /// <summary>A static method: scripts call <c>Class.Name(...)</c>.</summary>
    public LuaClassBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        StaticMethods.Add((name, (IntPtr)function));
        return this;
    }

    /// <summary>An instance property or field; a null getter or setter makes it write-only or read-only.</summary>
    public LuaClassBuilder Property(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        if (getter != null) Getters.Add((name, (IntPtr)getter));
        if (setter != null) Setters.Add((name, (IntPtr)setter));
        return this;
    }

    /// <summary>A static property or field, read and written through the class table.</summary>
    public LuaClassBuilder StaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        if (getter != null) StaticGetters.Add((name, (IntPtr)getter));
        if (setter != null) StaticSetters.Add((name, (IntPtr)setter));
        return this;
    }

    /// <summary>A constant in the class table.</summary>
    public LuaClassBuilder Constant(string name, object? value)
    {
        Constants.Add((name, value));
        return this;
    }

    /// <summary>A nested enum: a constant table <c>Class.Name.Member</c>.</summary>
    public LuaClassBuilder Enum(string name, IReadOnlyList<(string Name, long Value)> values)
    {
        Enums.Add((name, values));
        return this;
    }

    /// <summary>The constructor: <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public LuaClassBuilder Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        ConstructorFunction = (IntPtr)function;
        return this;
    }
}
