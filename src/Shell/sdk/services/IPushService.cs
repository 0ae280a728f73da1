namespace Varavur;

/// <summary>
/// The push-notification service. Once it has registered the device it sends the device token to
/// the scene object that carries <see cref="SdkLoader"/> as "XingeTokenCallBack".
/// </summary>
public interface IPushService
{
    /// <summary>Registers this device; the token arrives later as a message.</summary>
    void Register();
}
