using System.Diagnostics;
using Varavur;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// A ping that tries in the background until one attempt is answered: <see cref="Time"/> stays -1 and
/// <see cref="IsDone"/> false until then. Disposing it stops trying.
/// </summary>
internal abstract class BackgroundPing : IPing
{
    /// <summary>Pause between unanswered attempts.</summary>
    protected static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(500);

    /// <summary>How long one attempt waits for its answer.</summary>
    protected static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource stop = new();
    private volatile int answer = -1;
    private volatile bool answered;

    public bool IsDone => answered;

    public int Time => answer;

    /// <summary>Starts trying; call once, from the constructor of the concrete ping.</summary>
    protected void Begin() => _ = Task.Run(() => RunAsync(stop.Token));

    /// <summary>One attempt: the round trip in milliseconds, or null when it got no answer.</summary>
    protected abstract Task<int?> AttemptAsync(Stopwatch clock, CancellationToken token);

    public void Dispose() => stop.Cancel();

    private async Task RunAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            int? roundTrip;
            try
            {
                roundTrip = await AttemptAsync(Stopwatch.StartNew(), token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            if (roundTrip is { } milliseconds)
            {
                answer = milliseconds;
                answered = true;
                return;
            }

            try
            {
                await Task.Delay(RetryDelay, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
