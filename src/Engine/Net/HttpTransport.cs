using System.Net;
using System.Reflection;

namespace Tarnvale.Engine.Net;

/// <summary>
/// The host's one HTTP client, shared by every <see cref="WebRequest"/> so that connections are pooled
/// and reused. Time-outs are per request (the client itself never times out), bodies are not
/// decompressed (no "Accept-Encoding" is sent, so "Content-Length" is always the server's own figure),
/// and pooled connections are recycled every few minutes so that DNS changes of a CDN are followed.
/// Workers that need a blocking client may use <see cref="Client"/> as well; it is thread-safe.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    private readonly HttpClient client;

    /// <summary>Creates the client; <paramref name="userAgent"/> defaults to "Tarnvale/" and the engine version.</summary>
    public HttpTransport(string? userAgent = null)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", userAgent ?? DefaultUserAgent());
    }

    /// <summary>The shared client.</summary>
    public HttpClient Client => client;

    public void Dispose() => client.Dispose();

    private static string DefaultUserAgent()
    {
        var version = typeof(HttpTransport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var plus = version.IndexOf('+');
        return $"Tarnvale/{(plus < 0 ? version : version[..plus])}";
    }
}
