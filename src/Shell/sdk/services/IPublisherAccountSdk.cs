namespace Varavur;

/// <summary>
/// The publisher's account SDK, reached through the activity ("LoginInZelSdk", "LoginOutZelSdk",
/// "ZelSdkCreateRole", "ZelSdkLoginRole"). It answers later with messages to the scene object that
/// carries <see cref="SdkLoader"/>: "SDKLoginInCallBack" with a JSON object holding "zelUid",
/// "SDKLoginInFail", and "SDKLoginOutCallBack" with "1" or "0".
/// </summary>
public interface IPublisherAccountSdk
{
    /// <summary>Starts a login (or shows the account screen); the answer comes back as a message.</summary>
    void Login();

    /// <summary>Logs the account out; the answer comes back as "SDKLoginOutCallBack".</summary>
    void Logout();

    /// <summary>Reports a game role to the publisher.</summary>
    /// <param name="operate">Whether the role was created or logged in.</param>
    /// <param name="roleJson">The role as a JSON object of strings: "roleId", "serverId", "roleName", "roleLevel", "roleVipLevel".</param>
    void ReportRole(OperateType operate, string roleJson);
}
