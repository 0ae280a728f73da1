/*
 * Checks DisplayProbe.XServerAnswers against malformed names, a TCP display and a local one, with
 * plain sockets in place of an X server; refusals must also explain themselves through the out
 * reason.
 */
using System.Net;
using System.Net.Sockets;
using Tarnvale.Engine.Raylib.Windowing;

namespace Tarnvale.Engine.Raylib.Tests;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData("no-colon")]
    [InlineData(":not-a-number")]
    [InlineData("host:")]
    public void A_value_that_is_not_an_X_display_name_is_refused_with_the_reason(string display)
    {
        Assert.False(DisplayProbe.XServerAnswers(display, out var reason));
        Assert.Contains($"DISPLAY={display} is not an X display name", reason);
    }

    [Fact]
    public void A_TCP_display_answers_while_its_port_listens_and_not_once_it_is_closed()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Assert.InRange(port, 6000, 65535);
        var display = $"127.0.0.1:{port - 6000}.0";

        Assert.True(DisplayProbe.XServerAnswers(display, out _));

        // Stopping releases the port, which the bind below needs to take it over.
        listener.Stop();
        // Bound but not listening: a connection is refused rather than taken by another program.
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, port));
        Assert.False(DisplayProbe.XServerAnswers(display, out var reason));
        Assert.Contains($"the X display {display} named by DISPLAY does not answer", reason);
    }

    [Fact]
    public void A_local_display_with_no_server_does_not_answer()
    {
        // A missing socket file marks a number as unused; First throws if 4242 to 4341 are all
        // taken.
        var number = Enumerable.Range(4242, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));

        Assert.False(DisplayProbe.XServerAnswers($":{number}", out var reason));
        Assert.Contains("xvfb-run", reason);
    }
}
