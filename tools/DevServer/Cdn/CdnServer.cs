using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tarnvale.DevServer.Cdn;

/// <summary>
/// A local CDN: published folders (build/cdn, then fallbacks) as plain static files on 127.0.0.1,
/// with HEAD and byte ranges as a real CDN serves them, version files marked "no-cache" and archives
/// immutable. A file in an earlier folder hides the same path in later ones.
/// </summary>
public sealed class CdnServer : IAsyncDisposable
{
    private readonly string[] roots;
    private WebApplication? app;

    public CdnServer(params string[] roots)
    {
        if (roots.Length == 0) throw new ArgumentException("a CDN needs at least one folder to serve", nameof(roots));
        this.roots = roots.Select(Path.GetFullPath).ToArray();
    }

    /// <summary>The folders served, first wins.</summary>
    public IReadOnlyList<string> Roots => roots;

    /// <summary>The base URL once started ("http://127.0.0.1:PORT/").</summary>
    public string? BaseUrl { get; private set; }

    /// <summary>Hook for extra routes (the collector, the publisher's services), added before the static files.</summary>
    public event Action<WebApplication>? Configuring;

    /// <summary>Starts serving on 127.0.0.1; port 0 picks a free port.</summary>
    /// <exception cref="IOException">The port is taken.</exception>
    public async Task<string> StartAsync(int port = 0)
    {
        foreach (var root in roots) Directory.CreateDirectory(root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = roots[0] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        app = builder.Build();
        Configuring?.Invoke(app);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".manifest"] = "text/plain";
        types.Mappings[".sig"] = "application/octet-stream";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new CompositeFileProvider(roots.Select(r => new PhysicalFileProvider(r))),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = context => context.Context.Response.Headers.CacheControl = IsVersionFile(context.File.Name)
                ? "no-cache"
                : "public, max-age=31536000, immutable",
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Urls.First();
        BaseUrl = address.TrimEnd('/') + "/";
        return BaseUrl;
    }

    /// <summary>Version descriptions change with every publish; everything else is content-addressed by version.</summary>
    private static bool IsVersionFile(string name) =>
        name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".manifest", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase);

    public async ValueTask DisposeAsync()
    {
        if (app is null) return;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        app = null;
    }
}
