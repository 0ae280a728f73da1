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

    private NginxServer(Process process, int port, string? accessLog)
    {
        this.process = process;
        Port = port;
        AccessLog = accessLog;
    }

    public int Port { get; }

    /// <summary>The access log file, when the server keeps one.</summary>
    public string? AccessLog { get; }

    /// <summary>The access log's lines so far ("GET /path bytes=100- 206").</summary>
    public string[] Requests() => AccessLog is not null && File.Exists(AccessLog) ? File.ReadAllLines(AccessLog) : [];

    public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";

    public static NginxServer Start(string root, bool keepAccessLog = false)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed; run scripts/install-deps.sh.");
        var port = FreePort();
        var prefix = Path.Combine(Path.GetTempPath(), "tarnvale-nginx", $"nginx-{port}");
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
        var server = new NginxServer(process, port, accessLog);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) throw new InvalidOperationException("nginx exited at start: " + process.StandardError.ReadToEnd());
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        server.Dispose();
        throw new InvalidOperationException("nginx did not accept connections within 10 s.");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The workers are the master's children: killing the master alone leaves them serving, orphaned.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
