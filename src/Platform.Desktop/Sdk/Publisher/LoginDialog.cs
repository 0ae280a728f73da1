using System.Numerics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Platform.Desktop.Sdk.Dialogs;

namespace Tarnvale.Platform.Desktop.Sdk.Publisher;

/// <summary>
/// The publisher's account screen on the desktop: a uid field and three answers, sign in, fail
/// and cancel, as the device's account SDK can give them.
/// </summary>
public sealed class LoginDialog
{
    public const string ObjectName = "SdkLoginDialog";
    public const int MaximumUidLength = 64;

    private readonly DesktopDialog dialog;
    private readonly UIText hint;

    /// <summary>The title of the publisher's account screen.</summary>
    public const string DefaultTitle = "Sign in to your account";

    private LoginDialog(string suggestedUid, Action<string> signIn, Action fail, Action cancel, string title)
    {
        dialog = DesktopDialog.Open(ObjectName, new Vector2(560f, 340f));
        dialog.AddText("title", title, 24f, 44f, 28);
        UidField = dialog.AddField("inputUid", "player uid", 96f, 56f, MaximumUidLength);
        UidField.Text = suggestedUid;
        hint = dialog.AddText("hint", "letters, digits and . _ - @", 160f, 32f, 20);
        var buttonSize = new Vector2(150f, 56f);
        SignIn = dialog.AddButton("btnSignIn", "Sign in", -170f, 236f, buttonSize, () =>
        {
            var uid = UidField.Text.Trim();
            if (PublisherUid.Problem(uid) is { } problem)
            {
                hint.Text = problem;
                return;
            }

            dialog.Close();
            signIn(uid);
        });
        Fail = dialog.AddButton("btnFail", "Fail", 0f, 236f, buttonSize, () =>
        {
            dialog.Close();
            fail();
        });
        Cancel = dialog.AddButton("btnCancel", "Cancel", 170f, 236f, buttonSize, () =>
        {
            dialog.Close();
            cancel();
        });
        hint.Alignment = TextAnchor.MiddleCenter;

        // Ready to type: the suggestion is selected, and Enter signs in.
        UidField.OnSubmit.AddListener(_ => SignIn.Press());
        UidField.ActivateInputField();
    }

    public UITextField UidField { get; }

    public UIButton SignIn { get; }

    public UIButton Fail { get; }

    public UIButton Cancel { get; }

    /// <summary>The hint line: what the field takes, or what to fix.</summary>
    public string Hint => hint.Text;

    public bool IsOpen => dialog.IsOpen;

    /// <summary>Shows the dialog; exactly one of the answers is called, once, when the player picks it.</summary>
    public static LoginDialog Show(string suggestedUid, Action<string> signIn, Action fail, Action cancel, string title = DefaultTitle) => new(suggestedUid, signIn, fail, cancel, title);

    public void Close() => dialog.Close();
}
