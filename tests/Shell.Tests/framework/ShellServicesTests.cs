/*
 * Checks that platform services set through static properties belong to the running engine host:
 * they end when it is disposed, and a later host does not inherit them.
 */
using LuaFramework;
using Tarnvale.Engine.Hosting;
using Tarnvale.Platform.Desktop.Activity;
using Varavur;

namespace Tarnvale.Shell.Tests.Framework;

public sealed class ShellServicesTests
{
    [Fact]
    public void Services_installed_into_a_host_go_with_it_and_the_next_host_starts_with_the_defaults()
    {
        using (var first = new HeadlessHost())
        {
            JavaBridge.Current = new DesktopActivity();
            TelemetryPlatform.Ping = new Tarnvale.Platform.Desktop.Telemetry.DesktopPingPrimitive(Tarnvale.Platform.Desktop.Telemetry.PingMode.Tcp, () => 1);
            Assert.Same(JavaBridge.Current, ShellServices.Of(first.Engine).JavaBridge);
        }

        // Readers without a host see the defaults; installing needs a host and says so.
        Assert.Throws<JavaBridgeException>(() => JavaBridge.Current.CurrentActivity);
        // Reading and installing differ without a host: the getter returns a default bridge, which
        // throws only when its activity is asked for, while the setter itself throws.
        Assert.Contains("No engine host is running", Assert.Throws<InvalidOperationException>(() => JavaBridge.Current = new DesktopActivity()).Message);

        using var second = new HeadlessHost();
        Assert.Throws<JavaBridgeException>(() => JavaBridge.Current.CurrentActivity);
        Assert.IsNotType<Tarnvale.Platform.Desktop.Telemetry.DesktopPingPrimitive>(TelemetryPlatform.Ping);
        Assert.Null(PlatformServices.Facebook);
    }
}
