using System.Diagnostics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Net;

/// <summary>An engine host on a throw-away data root, pumped by hand as the frame loop would: drain the main-thread queue until an operation is done.</summary>
public sealed class HostedRequests : IDisposable
{
    private readonly TestDirectory data = new();

    public HostedRequests()
    {
        Host = new EngineHost();
        Host.UseApplication(new ApplicationOptions { DataRoot = data.Path });
    }

    public EngineHost Host { get; }

    public TestDirectory Data => data;

    /// <summary>Drains the main-thread queue on this thread until <paramref name="operation"/> is done.</summary>
    public T Run<T>(T operation, double timeoutSeconds = 15)
        where T : EngineOperation
    {
        var clock = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            Host.MainThread.Drain();
            if (operation.IsDone) break;
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"The operation did not finish within {timeoutSeconds} s.");
            Thread.Sleep(1);
        }

        return operation;
    }

    public void Dispose()
    {
        Host.ShutDownServices();
        Host.Dispose();
        data.Dispose();
    }
}
