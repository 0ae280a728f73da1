using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarnvale.Testing;

/// <summary>
/// An nginx serving one folder on 127.0.0.1, started for a test or a benchmark and stopped after it, with
/// its configuration, pid and logs in a scratch folder of its own. The access log, when kept, has one line
/// per request: method, path, Range header and status.
/// </summary>
/// <remarks>The benchmarks compile this file too.</remarks>
public sealed class NginxServer : IDisposable
{
    private readonly Process process;
    private readonly string nginx;
    private readonly string prefix;
    private readonly string config;

    private NginxServer(Process process, string nginx, string prefix, string config, int port, string? accessLog)
    {
        this.process = process;
        this.nginx = nginx;
        this.prefix = prefix;
        this.config = config;
        Port = port;
        AccessLog = accessLog;
    }

    public int Port { get; }

    /// <summary>The access log file, when the server keeps one.</summary>
    public string? AccessLog { get; }

    /// <summary>The access log's lines so far ("GET /path bytes=100- 206").</summary>
    public string[] Requests() => AccessLog is not null && File.Exists(AccessLog) ? File.ReadAllLines(AccessLog) : [];

    public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";

    /// <summary>
    /// Starts nginx on a port the system just handed out. nginx cannot take a socket from us, so another
    /// program may bind that port first: then nginx fails with "Address already in use" and starts again
    /// on a fresh port.
    /// </summary>
    public static NginxServer Start(string root, bool keepAccessLog = false)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed; run scripts/install-deps.sh.");
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return StartOn(nginx, root, keepAccessLog, FreePort());
            }
            catch (PortTakenException) when (attempt < 10)
            {
                // Taken between the probe and nginx's bind; try another.
            }
        }
    }

    private static NginxServer StartOn(string nginx, string root, bool keepAccessLog, int port)
    {
        var prefix = Path.Combine(Path.GetTempPath(), "tarnvale-nginx", $"nginx-{port}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(prefix);
        var accessLog = keepAccessLog ? Path.Combine(prefix, "access.log") : null;
        var logging = accessLog is null ? "access_log off;" : $"log_format requests '$request_method $uri $http_range $status'; access_log {accessLog} requests;";
        var config = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(config, $$"""
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 64; }
            http {
                {{logging}}
                sendfile on;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var start = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in new[] { "-p", prefix, "-c", config, "-g", "daemon off;" }) start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        var server = new NginxServer(process, nginx, prefix, config, port, accessLog);
        var errors = process.StandardError.ReadToEndAsync();
        var pidFile = Path.Combine(prefix, "nginx.pid");
        // nginx writes its pid file once it holds the port, or exits when it cannot bind.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (process.WaitForExit(20))
            {
                var text = errors.Result + ReadIfExists(Path.Combine(prefix, "error.log"));
                if (text.Contains("Address already in use", StringComparison.Ordinal)) throw new PortTakenException();
                throw new InvalidOperationException("nginx exited at start: " + text);
            }

            if (File.Exists(pidFile) && Accepts(port)) return server;
        }

        server.Dispose();
        throw new InvalidOperationException("nginx did not accept connections within 10 s.");
    }

    /// <summary>Stops nginx as its own tools do (the master ends its workers first) and waits for the master.</summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            var stop = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var argument in new[] { "-p", prefix, "-c", config, "-s", "stop" }) stop.ArgumentList.Add(argument);
            using (var signal = Process.Start(stop)) signal?.WaitForExit(10_000);
            // A master that did not answer goes with its whole tree, so no worker keeps the port.
            if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string ReadIfExists(string file) => File.Exists(file) ? File.ReadAllText(file) : "";

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class PortTakenException : Exception;
}
