using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>
/// An X display that drops its first connections the way a resetting X server does (accepted, then
/// closed before the handshake is answered), and serves the rest from an Xvfb of its own.
/// </summary>
/// <remarks>
/// The drops come from a listener on the display's abstract socket; once it has dropped what it was
/// told to, it stops listening and clients fall through to the display's socket file, a link to the
/// Xvfb's. Xlib tries the abstract socket first and the file when nothing listens there.
/// </remarks>
public sealed partial class DroppingXDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";

    private readonly Process server;
    private readonly Socket listener;
    private readonly string link;
    private readonly int drops;
    private readonly Thread acceptor;
    private int dropped;
    private int unanswered;

    private DroppingXDisplay(Process server, Socket listener, int number, string link, int drops)
    {
        this.server = server;
        this.listener = listener;
        this.link = link;
        this.drops = drops;
        Name = $":{number}";
        acceptor = new Thread(Accept) { IsBackground = true, Name = "dropping X display" };
        acceptor.Start();
    }

    /// <summary>The display name to put in DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Handshakes dropped so far.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    /// <summary>
    /// Connections closed before they sent anything: each would make a real server with no other client
    /// reset, and drop the connection that comes next.
    /// </summary>
    public int Unanswered => Volatile.Read(ref unanswered);

    /// <summary>Starts the Xvfb and the display in front of it, which drops the first <paramref name="drops"/> handshakes.</summary>
    public static DroppingXDisplay Start(int drops)
    {
        var server = StartXvfb(out var serverNumber);
        try
        {
            var (listener, number) = ListenOnFreeDisplay();
            var link = Path.Combine(SocketFolder, $"X{number}");
            File.CreateSymbolicLink(link, Path.Combine(SocketFolder, $"X{serverNumber}"));
            return new DroppingXDisplay(server, listener, number, link, drops);
        }
        catch
        {
            Stop(server);
            throw;
        }
    }

    /// <summary>
    /// Points DISPLAY at this display, for the native code too (the windowing library reads the C
    /// environment, which the managed one does not change), until the result is disposed.
    /// </summary>
    public IDisposable Use()
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(Name);
        return new Restore(() => SetDisplay(before));
    }

    /// <summary>Stops dropping: every connection from now on reaches the Xvfb.</summary>
    public void StopDropping() => listener.Dispose();

    public void Dispose()
    {
        listener.Dispose();
        acceptor.Join();
        File.Delete(link);
        Stop(server);
    }

    private void Accept()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            using (client)
            {
                // A caller that only tries the socket sends nothing; a client opening the display sends its setup request.
                var setup = new byte[12];
                int read;
                try
                {
                    read = client.Receive(setup);
                }
                catch (SocketException)
                {
                    continue;
                }

                if (read == 0)
                {
                    Interlocked.Increment(ref unanswered);
                    continue;
                }

                // The listener goes before the client hears of the drop, so a retry after the last drop finds the Xvfb.
                if (Interlocked.Increment(ref dropped) >= drops) listener.Dispose();
            }
        }
    }

    private static Process StartXvfb(out int number)
    {
        // -displayfd: the server takes a free display itself and writes its number once it listens.
        // -terminate: it ends when its last client leaves, so a test host that dies leaves no server behind.
        var start = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp -terminate")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed (scripts/install-deps.sh installs it)", e);
        }

        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, line) => { lock (errors) errors.AppendLine(line.Data); };
        server.BeginErrorReadLine();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var line = server.StandardOutput.ReadLineAsync(deadline.Token).AsTask().GetAwaiter().GetResult();
        if (!int.TryParse(line, out number))
        {
            Stop(server);
            lock (errors) throw new InvalidOperationException($"Xvfb gave no display number: {errors}");
        }

        return server;
    }

    private static (Socket Listener, int Number) ListenOnFreeDisplay()
    {
        // High numbers: display servers that pick their own number start from the bottom.
        for (var number = 700; number < 1000; number++)
        {
            var path = Path.Combine(SocketFolder, $"X{number}");
            var file = new FileInfo(path);
            // A link whose server is gone is one a test host that died left behind.
            if (file.LinkTarget is { } target && !File.Exists(Path.Combine(SocketFolder, target))) file.Delete();
            else if (file.Exists || file.LinkTarget is not null || Directory.Exists(path)) continue;
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint("\0" + path));
                socket.Listen(16);
                return (socket, number);
            }
            catch (SocketException)
            {
                socket.Dispose();
            }
        }

        throw new InvalidOperationException("no free X display number between 700 and 999");
    }

    private static void Stop(Process server)
    {
        try
        {
            server.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended on its own when its last client left.
        }

        server.WaitForExit();
        server.Dispose();
    }

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        var result = value is null ? UnsetEnvironment("DISPLAY") : SetEnvironment("DISPLAY", value, 1);
        if (result != 0) throw new InvalidOperationException($"setenv DISPLAY failed: errno {Marshal.GetLastPInvokeError()}");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SetEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int UnsetEnvironment(string name);

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
