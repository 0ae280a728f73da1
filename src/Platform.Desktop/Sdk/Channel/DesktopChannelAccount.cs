using System.Text.Json;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Logging;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Platform.Desktop.Sdk.Publisher;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk.Channel;

/// <summary>
/// The channel account SDKs on the desktop, so a channel build of a game logs in as on a device.
/// Huawei: the activity's "SignIn" shows the login dialog (or signs in at once with the automatic
/// switch) and answers <c>LoginSucessCallBack</c> with {"logintype":1,"idtoken":…}; "SignOut" answers
/// <c>LoginOutSucessCallBack</c>. AliPay: the login starts outside the game, so the desktop gives it a
/// trigger: <see cref="AuthorizeAliPay"/>, bound to <see cref="AliPayKey"/> in the window, sends the
/// authorisation code. The desktop has no token service: the credential it hands out is the uid
/// signed in, which the local gateway takes as the player's identity.
/// </summary>
public sealed class DesktopChannelAccount : IFrameSystem
{
    /// <summary>The key that starts the AliPay authorisation, as the AliPay app would on a device.</summary>
    public const Key AliPayKey = Key.F7;

    /// <summary>The login type of an id-token sign-in.</summary>
    public const int IdTokenLogin = SdkHw_Qelmo.IdTokenLogin;

    private readonly EngineHost engine;
    private readonly ChannelOptions options;
    private LoginDialog? dialog;

    public DesktopChannelAccount(EngineHost engine, ChannelOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    public ChannelKind Kind => options.Kind;

    /// <summary>The open sign-in dialog, or null.</summary>
    public LoginDialog? Dialog => dialog is { IsOpen: true } ? dialog : null;

    /// <summary>
    /// Registers "SignIn" and "SignOut" on the activity and, for a channel build, creates its adapter
    /// as <see cref="SdkLoader.CurrentSdk"/> (the build's own code does this on a device).
    /// </summary>
    public void Install(DesktopActivity activity)
    {
        activity.Register(ActivityMethods.SignIn, _ =>
        {
            SignIn();
            return null;
        });
        activity.Register(ActivityMethods.SignOut, _ =>
        {
            SignOut();
            return null;
        });
        SdkLoader.CurrentSdk = options.Kind switch
        {
            ChannelKind.Huawei => new SdkHw_Qelmo(),
            ChannelKind.AliPay => new SdkAliPay(),
            _ => SdkLoader.CurrentSdk,
        };
        if (options.Kind == ChannelKind.AliPay) engine.AddSystem(this);
        if (options.Kind != ChannelKind.None) Log.Info($"channel build: {options.Kind}");
    }

    /// <summary>The Huawei account's sign-in: the dialog, or the configured uid at once.</summary>
    public void SignIn() => Authenticate("Sign in with HUAWEI ID", uid =>
        Answer(ActivityMessages.LoginSucessCallBack, JsonSerializer.Serialize(new { logintype = IdTokenLogin, idtoken = uid })));

    /// <summary>The Huawei account's sign-out, answered at once.</summary>
    public void SignOut()
    {
        Log.Info("channel sign-out");
        Answer(ActivityMessages.LoginOutSucessCallBack, "");
    }

    /// <summary>The AliPay app's authorisation: the dialog (or the configured uid), then the code to the game.</summary>
    public void AuthorizeAliPay() => Authenticate("Authorise with AliPay", code => Answer(ActivityMessages.LoginSucessCallBack, code));

    public void Tick(FramePhase phase, GameTime time)
    {
        if (phase != FramePhase.Update || !InputSystem.For(engine).GetKeyDown(AliPayKey)) return;
        AuthorizeAliPay();
    }

    private void Authenticate(string title, Action<string> signedIn)
    {
        if (options.AutoLogin)
        {
            if (PublisherUid.Problem(options.AutoLoginUid) is { } problem)
            {
                // A channel's failures reach no one in the game; the log says what to fix.
                Log.Error($"channel auto-login: the uid of the setting \"{PublisherAccountOptions.AutoLoginUidKey}\" cannot be used ({problem}); nothing is signed in");
                return;
            }

            Log.Info($"channel auto-login as {options.AutoLoginUid}");
            signedIn(options.AutoLoginUid);
            return;
        }

        if (Dialog is not null) return;
        dialog = LoginDialog.Show(options.AutoLoginUid, signedIn, () => Log.Info("channel sign-in failed"), () => Log.Info("channel sign-in cancelled"), title);
    }

    private void Answer(string message, string value) => engine.SendMessage(options.ReceiverObject, message, value);
}
