using System.Diagnostics;
using LuaFramework;
using Tarnvale.Automation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Raylib.Hosting;

namespace Tarnvale.Shell.Tests.Support;

/// <summary>
/// The automation kit in a window test: the agent on a free port of 127.0.0.1 and a client that drives
/// it, its requests answered while the test runs the window's frames.
/// </summary>
public sealed class WindowKit : IDisposable
{
    private readonly RaylibHost host;
    private readonly AutomationClient client;

    public WindowKit(RaylibHost host)
    {
        this.host = host;
        AppConst.Configure(new ShellProfile("window-kit", new Dictionary<string, string> { [AutomationPort.ProfileKey] = "0" }));
        var agent = new SceneObject(AutomationAgent.ObjectName).AddComponent<AutomationAgent>();
        client = AutomationClient.Connect(agent.Port);
    }

    /// <summary>Carries out a client call, running frames until the agent has answered.</summary>
    public void Do(Action<AutomationClient> call)
    {
        var task = Task.Run(() => call(client));
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20)) host.RunFrame();
        Assert.True(task.IsCompleted, "the automation kit did not answer");
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        client.Dispose();
        AppConst.Configure(new ShellProfile("empty", new Dictionary<string, string>()));
    }
}
