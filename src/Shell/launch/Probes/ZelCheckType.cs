using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>The kinds of player text the publisher's moderation service checks.</summary>
[LuaBind]
public enum ZelCheckType
{
    Chat = 1,
    Mail = 2,
    Guild = 3,
    RoleName = 4,
}
