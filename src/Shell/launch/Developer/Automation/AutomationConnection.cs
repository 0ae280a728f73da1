using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace LuaFramework;

/// <summary>
/// One client of the automation agent: requests are lines of JSON read on an I/O task and handed to the
/// main thread; answers are lines written back by a writer task, so a slow client never holds a frame.
/// A line longer than <see cref="MaximumLineBytes"/> or more than <see cref="MaximumInFlight"/>
/// unanswered requests close the connection.
/// </summary>
internal sealed class AutomationConnection : IDisposable
{
    /// <summary>The longest request line taken.</summary>
    public const int MaximumLineBytes = 64 * 1024;

    /// <summary>Requests a client may have waiting for answers.</summary>
    public const int MaximumInFlight = 32;

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly Channel<string> answers = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource closing = new();
    private int inFlight;

    public AutomationConnection(TcpClient client, int number)
    {
        this.client = client;
        client.NoDelay = true;
        stream = client.GetStream();
        Number = number;
    }

    /// <summary>A number for the log.</summary>
    public int Number { get; }

    public bool IsClosed => closing.IsCancellationRequested;

    /// <summary>Reads request lines until the client goes; each goes to <paramref name="received"/> (any thread).</summary>
    public async Task RunAsync(Action<AutomationConnection, string> received)
    {
        var writer = WriteAnswersAsync();
        try
        {
            var buffer = new byte[8192];
            var line = new MemoryStream();
            while (!closing.IsCancellationRequested)
            {
                var read = await stream.ReadAsync(buffer, closing.Token).ConfigureAwait(false);
                if (read == 0) break;
                var start = 0;
                for (var i = 0; i < read; i++)
                {
                    if (buffer[i] != (byte)'\n') continue;
                    line.Write(buffer, start, i - start);
                    start = i + 1;
                    if (!Take(line, received)) return;
                }

                line.Write(buffer, start, read - start);
                if (line.Length > MaximumLineBytes)
                {
                    Refuse($"a request line is longer than {MaximumLineBytes} bytes");
                    return;
                }
            }
        }
        catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            answers.Writer.TryComplete();
            await writer.ConfigureAwait(false);
            Dispose();
        }
    }

    /// <summary>Queues an answer line; a closed connection drops it.</summary>
    public void Answer(string json)
    {
        Interlocked.Decrement(ref inFlight);
        answers.Writer.TryWrite(json);
    }

    private bool Take(MemoryStream line, Action<AutomationConnection, string> received)
    {
        var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).Trim();
        line.SetLength(0);
        if (text.Length == 0) return true;
        if (line.Capacity > MaximumLineBytes) line.Capacity = 0;
        if (Interlocked.Increment(ref inFlight) > MaximumInFlight)
        {
            Refuse($"more than {MaximumInFlight} requests are waiting for answers; send the next after an answer");
            return false;
        }

        received(this, text);
        return true;
    }

    // The reason goes out before the writer ends; the connection closes after it.
    private void Refuse(string reason)
    {
        answers.Writer.TryWrite(AutomationAnswer.Error(null, reason));
        answers.Writer.TryComplete();
    }

    /// <summary>Tells the client why it is not served, then closes.</summary>
    public async Task CloseWithAsync(string reason)
    {
        Refuse(reason);
        await WriteAnswersAsync().ConfigureAwait(false);
        Dispose();
    }

    private async Task WriteAnswersAsync()
    {
        try
        {
            await foreach (var answer in answers.Reader.ReadAllAsync(closing.Token).ConfigureAwait(false))
            {
                var bytes = Encoding.UTF8.GetBytes(answer + "\n");
                await stream.WriteAsync(bytes, closing.Token).ConfigureAwait(false);
            }
        }
        catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (!closing.IsCancellationRequested) closing.Cancel();
        client.Dispose();
    }
}
