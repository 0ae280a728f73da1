using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnvale.Engine.Net;

namespace Varavur;

/// <summary>
/// One event as the log service expects it on the wire: three headers in a fixed order and the body
/// "data=" followed by the record's JSON. The signature is the MD5 of the signing string followed by
/// the same seconds as "X-Ulog-Date", so the service can reject stale or forged requests.
/// </summary>
public sealed class SignedLogRequest
{
    public const string FormContentType = "application/x-www-form-urlencoded";
    public const string DateHeader = "X-Ulog-Date";
    public const string AuthorizationHeader = "Authorization";
    public const string BodyPrefix = "data=";

    private SignedLogRequest(Uri address, IReadOnlyList<KeyValuePair<string, string>> headers, string body)
    {
        Address = address;
        Headers = headers;
        Body = body;
    }

    public Uri Address { get; }

    /// <summary>The headers in the order they are set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    /// <summary>The body text, sent as UTF-8.</summary>
    public string Body { get; }

    /// <summary>Builds the request for one record written to JSON text.</summary>
    public static SignedLogRequest Create(Uri address, string signingString, string recordJson, long unixSeconds)
    {
        var seconds = unixSeconds.ToString(CultureInfo.InvariantCulture);
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Content-Type", FormContentType),
            new(DateHeader, seconds),
            new(AuthorizationHeader, Sign(signingString, seconds)),
        };
        return new SignedLogRequest(address, headers, BodyPrefix + recordJson);
    }

    /// <summary>Lower-case hex MD5 of the ASCII signing string immediately followed by the decimal seconds.</summary>
    public static string Sign(string signingString, string seconds) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(signingString + seconds)));

    /// <summary>The engine request that carries it; the caller sends it.</summary>
    public WebRequest ToWebRequest()
    {
        var request = WebRequest.Post(Address.AbsoluteUri, Body);
        foreach (var (name, value) in Headers) request.SetRequestHeader(name, value);
        return request;
    }
}
