using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Platform.Desktop.Sdk.Channel;
using Tarnvale.Platform.Desktop.Sdk.Device;
using Tarnvale.Platform.Desktop.Sdk.Publisher;
using Tarnvale.Platform.Desktop.Sdk.Social;
using Tarnvale.Platform.Desktop.Sdk.Support;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk;

/// <summary>
/// The desktop's outside services, wired in one step: the publisher account and device methods on
/// the activity, and Facebook, Play Games, Game Center (the default social platform), support and
/// push in <see cref="PlatformServices"/>, and the channel account of a channel build. The push service registers once the SDK loader exists.
/// </summary>
public sealed class DesktopSdkServices
{
    private DesktopSdkServices(EngineHost engine, ShellProfile profile)
    {
        var deviceId = engine.Application.DeviceUniqueIdentifier;
        Publisher = new DesktopPublisherAccount(engine, PublisherAccountOptions.From(profile));
        Device = new DesktopDeviceMethods(engine, DeviceOptions.From(profile));
        GameCenter = new DesktopSocialPlatform(engine, "Game Center", LocalProfile.From(profile, deviceId, "gamecenter"));
        PlayGames = new DesktopPlayGames(engine, LocalProfile.From(profile, deviceId, "playgames"));
        Facebook = new DesktopFacebook(engine, LocalProfile.From(profile, deviceId, "facebook"));
        Support = new DesktopSupportService(engine, DesktopSupportService.DefaultFaq);
        Push = new DesktopPushService(engine);
        Channel = new DesktopChannelAccount(engine, ChannelOptions.From(profile));
    }

    public DesktopPublisherAccount Publisher { get; }

    public DesktopDeviceMethods Device { get; }

    public DesktopSocialPlatform GameCenter { get; }

    public DesktopPlayGames PlayGames { get; }

    public DesktopFacebook Facebook { get; }

    public DesktopSupportService Support { get; }

    public DesktopPushService Push { get; }

    /// <summary>The channel account SDKs ("SignIn", "SignOut", the AliPay trigger).</summary>
    public DesktopChannelAccount Channel { get; }

    /// <summary>Registers the desktop services on <paramref name="activity"/> and in the host's <see cref="ShellServices"/>.</summary>
    public static DesktopSdkServices Install(EngineHost engine, DesktopActivity activity, ShellProfile profile)
    {
        var services = new DesktopSdkServices(engine, profile);
        services.Publisher.RegisterWith(activity);
        services.Device.RegisterWith(activity);
        services.Channel.Install(activity);
        var slots = ShellServices.Of(engine);
        slots.Facebook = services.Facebook;
        slots.PlayGames = services.PlayGames;
        slots.Social = services.GameCenter;
        slots.Support = services.Support;
        slots.Push = services.Push;
        if (SdkLoader.Instance is not null)
        {
            services.Push.Register();
            return services;
        }

        void RegisterOnce(SdkBase created)
        {
            SdkLoader.InstanceCreated -= RegisterOnce;
            // An engine shut down before the loader came is not told.
            if (EngineHost.HasCurrent && ReferenceEquals(EngineHost.Current, engine)) services.Push.Register();
        }

        SdkLoader.InstanceCreated += RegisterOnce;
        return services;
    }
}
