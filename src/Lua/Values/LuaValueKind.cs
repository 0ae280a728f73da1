namespace Tarnvale.Lua.Values;

/// <summary>The value types that cross to scripts as tables with a script-side metatable.</summary>
public enum LuaValueKind
{
    None,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
}
