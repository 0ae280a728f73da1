using Tarnvale.Lua.References;

/// <summary>The number a script's <c>GameTween.To</c> tweens: kept here, and handed to the script function at every update.</summary>
internal sealed class ScriptNumber(float value, LuaFunction receiver)
{
    public float Get() => value;

    public void Set(float next)
    {
        value = next;
        if (receiver.IsValid) receiver.Invoke(next);
    }
}
