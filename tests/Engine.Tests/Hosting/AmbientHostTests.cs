using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Tests.Hosting;

public sealed class AmbientHostTests
{
    private sealed class Slot
    {
        public string Value { get; set; } = "";
    }

    [Fact]
    public async Task Hosts_in_two_flows_each_see_their_own_host_and_services()
    {
        using var bothRunning = new Barrier(2);

        Task<(bool Own, string Seen)> RunHost(string name) => Task.Run(() =>
        {
            using var host = new HeadlessHost();
            host.Engine.Services.GetOrAdd(() => new Slot()).Value = name;
            bothRunning.SignalAndWait(TimeSpan.FromSeconds(10));
            // A worker started by this flow reaches the same host.
            var seen = Task.Run(() => EngineHost.Current.Services.Find<Slot>()!.Value).Result;
            var own = ReferenceEquals(EngineHost.Current, host.Engine);
            bothRunning.SignalAndWait(TimeSpan.FromSeconds(10));
            return (own, seen);
        });

        var results = await Task.WhenAll(RunHost("a"), RunHost("b"));
        Assert.Equal([(true, "a"), (true, "b")], results);
    }

    [Fact]
    public void A_second_host_in_the_same_flow_is_refused()
    {
        using var host = new HeadlessHost();
        Assert.Contains("already running", Assert.Throws<InvalidOperationException>(() => new HeadlessHost()).Message);
    }
}

/// <summary>Runs alone: it asserts what a flow sees when exactly one host runs in the process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoleHostCollection
{
    public const string Name = "sole host";
}

[Collection(SoleHostCollection.Name)]
public sealed class SoleHostTests
{
    [Fact]
    public async Task The_only_host_is_reached_from_a_flow_that_did_not_create_it_and_is_gone_once_disposed()
    {
        var host = await Task.Run(() => new HeadlessHost());
        try
        {
            Assert.Same(host.Engine, EngineHost.Current);
        }
        finally
        {
            host.Dispose();
        }

        Assert.False(EngineHost.HasCurrent);
        Assert.Contains("No engine host is running", Assert.Throws<InvalidOperationException>(() => EngineHost.Current).Message);
    }
}

/// <summary>Debug builds only: release builds carry no thread check.</summary>
public sealed class MainThreadAssertTests
{
#if DEBUG
    [Fact]
    public void A_debug_build_refuses_a_transform_change_from_a_worker_and_names_the_fix()
    {
        using var host = new HeadlessHost();
        var target = new Tarnvale.Engine.Core.SceneObject("Target");
        Exception? error = null;
        var worker = new Thread(() => error = Record.Exception(() => target.Transform.LocalPosition = System.Numerics.Vector3.One));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("MainThread.Post", error.Message);
        target.Transform.LocalPosition = System.Numerics.Vector3.One;
    }
#endif
}
