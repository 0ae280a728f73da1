using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Net;

/// <summary>A headless host on a throw-away data root, whose frames run until an operation is done.</summary>
public sealed class HostedRequests : IDisposable
{
    private readonly TestDirectory data = new();

    public HostedRequests()
    {
        Headless = new HeadlessHost(clock: ClockMode.Realtime);
        Host.UseApplication(new ApplicationOptions { DataRoot = data.Path });
    }

    public HeadlessHost Headless { get; }

    public EngineHost Host => Headless.Engine;

    public TestDirectory Data => data;

    /// <summary>Runs frames until <paramref name="operation"/> is done.</summary>
    public T Run<T>(T operation, double timeoutSeconds = 15)
        where T : EngineOperation
    {
        if (!Headless.RunUntil(() => operation.IsDone, timeoutSeconds))
            throw new TimeoutException($"The operation did not finish within {timeoutSeconds} s.");
        return operation;
    }

    public void Dispose()
    {
        Host.ShutDownServices();
        Headless.Dispose();
        data.Dispose();
    }
}
