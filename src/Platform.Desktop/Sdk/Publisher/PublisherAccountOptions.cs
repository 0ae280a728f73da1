using LuaFramework;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk.Publisher;

/// <summary>How the desktop account service answers: by a dialog, or by itself for automated runs.</summary>
/// <param name="AutoLogin">Sign in at once without the dialog.</param>
/// <param name="AutoLoginUid">The uid of an automatic sign-in, and the dialog's suggestion.</param>
/// <param name="ReceiverObject">The scene object that carries <see cref="SdkLoader"/>.</param>
public sealed record PublisherAccountOptions(bool AutoLogin, string AutoLoginUid, string ReceiverObject = SdkLoader.ObjectName)
{
    public const string AutoLoginUidKey = "SdkAutoLoginUid";

    /// <summary>The options of a settings profile ("SdkAutoLogin", "SdkAutoLoginUid").</summary>
    public static PublisherAccountOptions From(ShellProfile profile) =>
        new(profile.Settings.SdkAutoLogin, profile.Settings.SdkAutoLoginUid);
}
