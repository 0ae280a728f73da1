namespace Varavur;

/// <summary>
/// Checks where telemetry may go: HTTPS anywhere, plain HTTP only to this machine (the local profile's
/// dev server). Events carry the player's identifiers, so they never cross a network in the clear.
/// </summary>
public static class TelemetryEndpoint
{
    /// <summary>The address as a URI when telemetry may be sent there; otherwise null and <paramref name="refusal"/> says why.</summary>
    public static Uri? Check(string url, string purpose, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            refusal = $"no {purpose} address is set in the settings profile";
            return null;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            refusal = $"the {purpose} address \"{url}\" is not an http or https URL";
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            refusal = $"the {purpose} address \"{url}\" uses plain HTTP to another machine; use https (plain HTTP is only allowed to 127.0.0.1)";
            return null;
        }

        return uri;
    }
}
