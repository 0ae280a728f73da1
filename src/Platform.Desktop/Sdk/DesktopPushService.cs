using System.Security.Cryptography;
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Core;
using Varavur;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Platform.Desktop.Sdk;

/// <summary>
/// The push service on the desktop: registers at once with a device token derived from the device id
/// (the same on every run) and sends it to the SDK loader as the device's push service does.
/// </summary>
public sealed class DesktopPushService : IPushService
{
    private readonly EngineHost engine;
    private readonly string receiverObject;

    public DesktopPushService(EngineHost engine, string receiverObject = SdkLoader.ObjectName)
    {
        this.engine = engine;
        this.receiverObject = receiverObject;
    }

    public void Register()
    {
        var token = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("push:" + engine.Application.DeviceUniqueIdentifier)));
        LoginSecrets.Protect(token);
        engine.SendMessage(receiverObject, ActivityMessages.XingeTokenCallBack, token);
    }
}
