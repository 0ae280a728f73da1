using System.Security.Cryptography;
using System.Text.Json;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Engine.Logging;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk.Publisher;

/// <summary>
/// The publisher's account SDK on the desktop. A login shows <see cref="LoginDialog"/> in the game
/// window, or, with the automatic switch on, signs in at once with the configured uid; every answer
/// goes to <see cref="SdkLoader"/> as the device's SDK sends it. Each sign-in carries a fresh session
/// token, masked in the log before it leaves this class.
/// </summary>
public sealed class DesktopPublisherAccount : IPublisherAccountSdk
{
    private readonly EngineHost engine;
    private readonly PublisherAccountOptions options;
    private readonly List<(OperateType Operate, string RoleJson)> roleReports = [];
    private LoginDialog? dialog;

    public DesktopPublisherAccount(EngineHost engine, PublisherAccountOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    /// <summary>The open login dialog, or null.</summary>
    public LoginDialog? Dialog => dialog is { IsOpen: true } ? dialog : null;

    /// <summary>The roles reported so far, in order.</summary>
    public IReadOnlyList<(OperateType Operate, string RoleJson)> RoleReports => roleReports;

    /// <summary>Registers "LoginInZelSdk", "LoginOutZelSdk", "ZelSdkCreateRole" and "ZelSdkLoginRole" on the activity.</summary>
    public void RegisterWith(DesktopActivity activity)
    {
        activity.Register(ActivityMethods.LoginInZelSdk, _ =>
        {
            Login();
            return null;
        });
        activity.Register(ActivityMethods.LoginOutZelSdk, _ =>
        {
            Logout();
            return null;
        });
        activity.Register(ActivityMethods.ZelSdkCreateRole, args =>
        {
            ReportRole(OperateType.Create, DesktopActivity.Text(args, 1, ActivityMethods.ZelSdkCreateRole));
            return null;
        });
        activity.Register(ActivityMethods.ZelSdkLoginRole, args =>
        {
            ReportRole(OperateType.Login, DesktopActivity.Text(args, 1, ActivityMethods.ZelSdkLoginRole));
            return null;
        });
    }

    public void Login()
    {
        if (options.AutoLogin)
        {
            if (PublisherUid.Problem(options.AutoLoginUid) is { } problem)
            {
                Log.Error($"publisher auto-login: the uid of the setting \"{PublisherAccountOptions.AutoLoginUidKey}\" cannot be used ({problem}); the login fails");
                Answer(ActivityMessages.SDKLoginInFail, "");
                return;
            }

            Log.Info($"publisher auto-login as {options.AutoLoginUid}");
            SignIn(options.AutoLoginUid);
            return;
        }

        if (Dialog is not null) return;
        dialog = LoginDialog.Show(options.AutoLoginUid, SignIn, () => Answer(ActivityMessages.SDKLoginInFail, "login failed"), () => Answer(ActivityMessages.SDKLoginInFail, "login cancelled"));
    }

    public void Logout()
    {
        Log.Info("publisher logout");
        Answer(ActivityMessages.SDKLoginOutCallBack, ((int)SdkLoader.ZelSdkCallBackStatus.Success).ToString());
    }

    public void ReportRole(OperateType operate, string roleJson)
    {
        roleReports.Add((operate, roleJson));
        Log.Info($"publisher role report ({operate}): {roleJson}");
    }

    private void SignIn(string uid)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        LoginSecrets.Protect(token);
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["zelUid"] = uid, ["token"] = token });
        Answer(ActivityMessages.SDKLoginInCallBack, payload);
    }

    private void Answer(string message, string value) => engine.SendMessage(options.ReceiverObject, message, value);
}
