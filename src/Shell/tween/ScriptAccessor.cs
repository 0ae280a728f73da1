using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

/// <summary>A value a tween reads through a script getter and writes through a script setter, both called at every update.</summary>
internal sealed class ScriptAccessor<T>
{
    private readonly LuaFunction getter;
    private readonly LuaFunction setter;

    public ScriptAccessor(LuaFunction? getter, LuaFunction? setter)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter), "The tween needs a getter function that returns the value.");
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter), "The tween needs a setter function that takes the value.");
    }

    public T Get()
    {
        var results = getter.Call();
        if (results.Length == 0 || results[0] is null) throw new InvalidOperationException($"The tween's getter returned nothing; it must return a {typeof(T).Name}.");
        return LuaConvert.To<T>(results[0])!;
    }

    public void Set(T value) => setter.Invoke(value);
}
