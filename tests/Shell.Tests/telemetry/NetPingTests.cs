/*
 * Checks the latency component NetPing: the text and colour of a time, the rhythm of its polls and
 * reports, and how its loop is replaced or removed. A headless host moves engine time in 5 ms
 * frames and scripted pings answer only when a test tells them to, so the schedule can be checked
 * to within a few frames. Reports arrive through Record, which fills the list the tests read.
 * TelemetryPlatform.Ping is static, so the constructor sets it before adding the component and
 * Dispose resets it; one test swaps in a real TCP ping.
 */
using System.Net;
using System.Net.Sockets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Platform.Desktop.Telemetry;
using Varavur;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.Telemetry;

public sealed class NetPingTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameSeconds = 0.005 };
    private readonly ControlledPings pings = new();
    private readonly List<(double At, string Text)> reports = [];
    private readonly NetPing ping;

    public NetPingTests()
    {
        TelemetryPlatform.Ping = pings;
        ping = new SceneObject("latency").AddComponent<NetPing>();
    }

    public void Dispose()
    {
        TelemetryPlatform.Reset();
        host.Dispose();
    }

    /// <summary>
    /// Stamps the text with engine time, not wall-clock time, so the intervals checked below do not
    /// depend on the speed of the machine.
    /// </summary>
    private void Record(string text) => reports.Add((host.Engine.Time.Time, text));

    /// <summary>
    /// 200 and 300 are the first values of the orange and red bands, with 199 and 299 just below
    /// them; -1, the time of an unanswered ping, is red although it is less than 200.
    /// </summary>
    [Theory]
    [InlineData(85, "<color=#1CBF1E>85ms</color>")]
    [InlineData(199, "<color=#1CBF1E>199ms</color>")]
    [InlineData(200, "<color=#F19300>200ms</color>")]
    [InlineData(299, "<color=#F19300>299ms</color>")]
    [InlineData(300, "<color=#BF1C3E>300ms</color>")]
    [InlineData(-1, "<color=#BF1C3E>-1ms</color>")]
    public void The_time_picks_its_colour(int time, string text) => Assert.Equal(text, ping.GetColorTime(time));

    [Fact]
    public void An_unanswered_ping_is_reported_red_at_the_12th_poll_and_then_every_11_without_a_new_ping()
    {
        ping.CreatePing("10.0.0.1", false, Record);
        Assert.Equal("pingObj", ping.SceneObject.Name);
        Assert.Equal("", ping.ReturnTime);

        // Reports fall due at 1.2, 2.3 and 3.4 seconds. Even with 34 waits of up to 5 ms delay the
        // third comes by 3.57, and the fourth is not due before 4.5.
        host.RunFor(3.7);

        Assert.Single(pings.Started);
        Assert.Equal("10.0.0.1", pings.Started[0].Address);
        Assert.True(reports.Count == 3, string.Join(", ", reports.Select(r => r.At.ToString("F3"))));
        Assert.All(reports, r => Assert.Equal("<color=#BF1C3E>-1ms</color>", r.Text));
        // Each 0.1-second wait may end up to one frame late.
        Assert.InRange(reports[0].At, 1.2, 1.2 + 12 * host.FrameSeconds + 1e-6);
        Assert.InRange(reports[1].At - reports[0].At, 1.1 - 1e-6, 1.1 + 11 * host.FrameSeconds + 1e-6);
        Assert.InRange(reports[2].At - reports[1].At, 1.1 - 1e-6, 1.1 + 11 * host.FrameSeconds + 1e-6);
        Assert.Equal(reports[^1].Text, ping.ReturnTime);
    }

    [Fact]
    public void An_answer_is_reported_at_the_next_poll_and_a_new_ping_follows_a_second_later()
    {
        ping.CreatePing("10.0.0.1", false, Record);
        host.RunFor(0.35);
        pings.Started[0].Answer(85);
        // The poll at about 0.4 seconds finds the answer given at 0.35. The next ping is due a
        // second later, so there is still one at 0.5 and a second by 1.5.
        host.RunFor(0.15);

        Assert.Equal(["<color=#1CBF1E>85ms</color>"], reports.Select(r => r.Text));
        Assert.Single(pings.Started);
        host.RunFor(1.0);
        Assert.Equal(2, pings.Started.Count);
        Assert.True(pings.Started[0].Disposed);
    }

    [Fact]
    public void A_second_CreatePing_replaces_the_address_and_callback_and_runs_one_loop()
    {
        var first = new List<string>();
        ping.CreatePing("10.0.0.1", false, first.Add);
        host.RunFor(0.5);
        ping.CreatePing("10.0.0.2", false, Record);
        // Long enough for the second call's reports at 1.2 and 2.3 seconds, too short for the one
        // at 3.4; a first loop still running would add reports of its own.
        host.RunFor(2.8);

        Assert.Empty(first);
        Assert.Equal(["10.0.0.1", "10.0.0.2"], pings.Started.Select(p => p.Address));
        Assert.Equal([true, false], pings.Started.Select(p => p.Disposed));
        Assert.Equal("10.0.0.2", ping.s_ip);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void RemovePing_ends_the_loop_and_clears_the_address_and_callback()
    {
        ping.CreatePing("10.0.0.1", true, Record);
        host.RunFor(1.4);
        // Taken before RemovePing so that the overlay object can still be examined afterwards.
        var overlay = ping.Label!.SceneObject;
        ping.RemovePing();
        // The only report came at about 1.2 seconds; a loop still alive would report again at
        // about 2.3, well inside this wait.
        host.RunFor(3);

        Assert.Single(reports);
        Assert.True(pings.Started.Single().Disposed);
        Assert.Equal("", ping.s_ip);
        Assert.Null(ping.s_callback);
        Assert.True(overlay.IsDestroyed);
    }

    [Fact]
    public void The_indicator_draws_its_rich_text_in_the_bottom_left_corner_while_asked_to()
    {
        ping.CreatePing("10.0.0.1", true, null);
        host.RunFor(0.05);
        pings.Started[0].Answer(250);
        host.RunFor(0.2);

        var label = ping.Label!;
        Assert.Equal("<color=#F19300>250ms</color>", label.Text);
        Assert.Equal("250ms", label.DisplayedText);
        Assert.True(Color.TryParseHtml("#F19300", out var warning));
        Assert.Contains(label.Runs, run => run.Text == "250ms" && run.Color == warning);
        Assert.Equal((30, FontStyle.Bold, TextAnchor.MiddleLeft), (label.FontSize, label.FontStyle, label.Alignment));
        Assert.True(label.SceneObject.ActiveInHierarchy);

        ping.isShowGui = false;
        host.RunFor(0.05);
        Assert.False(label.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_desktop_ping_reports_minus_one_until_the_server_listens_then_its_round_trip()
    {
        using var server = new ClosedPort();
        TelemetryPlatform.Ping = new DesktopPingPrimitive(PingMode.Tcp, () => server.Port);
        ping.CreatePing("127.0.0.1", false, Record);
        Assert.True(host.RunUntil(() => reports.Count > 0, 10));
        Assert.Equal("<color=#BF1C3E>-1ms</color>", reports[0].Text);

        server.Listen();
        const string Unanswered = "<color=#BF1C3E>-1ms</color>";
        Assert.True(host.RunUntil(() => reports[^1].Text != Unanswered, 30), "the ping never got its answer");
        // How long the round trip took is the machine's business; its report must read as that time.
        var text = reports[^1].Text;
        // Takes what lies between the end of the opening tag and the trailing unit, so a report of
        // 3 ms parses as 3.
        var milliseconds = int.Parse(text[(text.IndexOf('>') + 1)..^"ms</color>".Length]);
        Assert.True(milliseconds >= 0, text);
        Assert.Equal(ping.GetColorTime(milliseconds), text);
    }
}
