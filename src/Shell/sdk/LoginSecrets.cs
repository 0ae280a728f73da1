using Tarnvale.Engine.Logging;

namespace Varavur;

/// <summary>
/// Login credentials and tokens, masked in every log line (and so in the in-game log viewer) from the
/// moment they reach the shell. Each value is registered once.
/// </summary>
public static class LoginSecrets
{
    private static readonly HashSet<string> registered = new(StringComparer.Ordinal);

    /// <summary>The JSON members of a login answer that hold credentials rather than identifiers.</summary>
    public static readonly IReadOnlySet<string> CredentialMembers = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "token", "accessToken", "access_token", "idtoken", "id_token", "sessionToken", "session", "sign", "password", "code", "authCode",
    };

    /// <summary>Masks <paramref name="secret"/> in the log from now on; empty values are ignored.</summary>
    public static void Protect(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (registered)
        {
            if (!registered.Add(secret)) return;
        }

        Log.AddSecret(secret);
    }
}
