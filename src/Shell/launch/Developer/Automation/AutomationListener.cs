using System.Net;
using System.Net.Sockets;

namespace LuaFramework;

/// <summary>
/// The agent's socket on 127.0.0.1 only: accepts up to <see cref="MaximumClients"/> clients at once
/// (a further one is told so and closed) and hands their request lines to the agent.
/// </summary>
internal sealed class AutomationListener : IDisposable
{
    /// <summary>Clients served at once.</summary>
    public const int MaximumClients = 4;

    private readonly TcpListener listener;
    private readonly List<AutomationConnection> connections = [];
    private readonly Action<AutomationConnection, string> received;
    private int accepted;

    public AutomationListener(int port, Action<AutomationConnection, string> received)
    {
        this.received = received;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    /// <summary>The port bound (the free one chosen when 0 was asked).</summary>
    public int Port { get; }

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            var connection = new AutomationConnection(client, Interlocked.Increment(ref accepted));
            lock (connections)
            {
                connections.RemoveAll(c => c.IsClosed);
                if (connections.Count >= MaximumClients)
                {
                    _ = connection.CloseWithAsync($"the automation agent serves {MaximumClients} clients at once; close one first");
                    continue;
                }

                connections.Add(connection);
            }

            _ = connection.RunAsync(received);
        }
    }

    public void Dispose()
    {
        listener.Stop();
        lock (connections)
        {
            foreach (var connection in connections) connection.Dispose();
            connections.Clear();
        }
    }
}
