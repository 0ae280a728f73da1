using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Platform.Desktop.Sdk.Publisher;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk.Channel;

/// <summary>
/// Which channel build a desktop run plays ("Channel": "", "huawei" or "alipay") and how its account
/// answers: by a dialog, or at once with the configured uid ("SdkAutoLogin", "SdkAutoLoginUid", the
/// publisher account's settings).
/// </summary>
public sealed record ChannelOptions(ChannelKind Kind, bool AutoLogin, string AutoLoginUid, string ReceiverObject = SdkLoader.ObjectName)
{
    public const string ChannelKey = "Channel";

    /// <summary>The options of a settings profile; a channel name it does not know is logged with what to write, and plays the default build.</summary>
    public static ChannelOptions From(ShellProfile profile)
    {
        var name = profile.Settings.Channel.Trim();
        var kind = name.ToLowerInvariant() switch
        {
            "" or "none" => ChannelKind.None,
            "huawei" => ChannelKind.Huawei,
            "alipay" => ChannelKind.AliPay,
            _ => (ChannelKind?)null,
        };
        if (kind is null) Log.Error($"the setting \"{ChannelKey}\" must be \"huawei\", \"alipay\" or left out for the default build; it is \"{name}\", so the default build plays");
        return new ChannelOptions(kind ?? ChannelKind.None, profile.Settings.SdkAutoLogin, profile.Settings.SdkAutoLoginUid);
    }
}
