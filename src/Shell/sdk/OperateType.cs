using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>What a role report tells the publisher: a role was created, or a role entered the game.</summary>
[LuaBind]
public enum OperateType
{
    Create = 1,
    Login = 2,
}
