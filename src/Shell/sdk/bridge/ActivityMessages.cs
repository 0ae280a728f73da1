using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>The messages the activity sends back, each with one string, to a named scene object.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class ActivityMessages
{
    /// <summary>Messages to the host object "GameManager".</summary>
    public const string permissionDialogCallBack = "permissionDialogCallBack";
    public const string notifyHotUpdatePackageUnzipOver = "notifyHotUpdatePackageUnzipOver";

    /// <summary>Messages to the scene object that carries the SDK loader.</summary>
    public const string SDKLoginInCallBack = "SDKLoginInCallBack";
    public const string SDKLoginInFail = "SDKLoginInFail";
    public const string SDKLoginOutCallBack = "SDKLoginOutCallBack";
    public const string XingeTokenCallBack = "XingeTokenCallBack";
    public const string LoginSucessCallBack = "LoginSucessCallBack";
    public const string LoginOutSucessCallBack = "LoginOutSucessCallBack";
}
