using Tarnvale.Engine.Core;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>A marker that layouts and scripts look for; it does nothing itself.</summary>
[LuaBind]
public class NormalRotate : Behaviour
{
}
