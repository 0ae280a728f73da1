using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>The account SDK a login, logout or role report is meant for.</summary>
[LuaBind]
public enum SdkType
{
    Apple = 1,
    Android = 2,

    /// <summary>The publisher's own account SDK: the only one the platform object serves.</summary>
    ZelSdk = 3,
}
