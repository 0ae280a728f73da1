namespace Tarnvale.Lua.Looping;

/// <summary>The beats the looper fires each frame.</summary>
public enum LuaBeat
{
    Update,
    Late,
    Fixed,
}
