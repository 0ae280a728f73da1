using System.Security.Cryptography;
using System.Text;
using LuaFramework;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk.Social;

/// <summary>
/// The player of this machine as the desktop's social services know them: the name of the setting
/// "SocialUserName" (the system user's by default) and an id derived from the device id, stable across runs.
/// </summary>
public sealed class LocalProfile : ISocialUser
{
    public LocalProfile(string userName, string id)
    {
        UserName = userName;
        Id = id;
    }

    public string UserName { get; }

    public string Id { get; }

    public bool IsAuthenticated { get; private set; }

    /// <summary>The local profile of a settings profile and a device id; <paramref name="service"/> keeps ids apart per service.</summary>
    public static LocalProfile From(ShellProfile profile, string deviceId, string service)
    {
        var name = profile.Settings.SocialUserName is { Length: > 0 } configured ? configured : Environment.UserName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(service + ":" + deviceId));
        return new LocalProfile(name, service + "-" + Convert.ToHexStringLower(hash)[..16]);
    }

    public void SignIn() => IsAuthenticated = true;

    public override string ToString() => $"{UserName} ({Id})";
}
