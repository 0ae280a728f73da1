/*
 * Draws the NetPing indicator on a headless host and inspects the recorded quads for colour,
 * position and disappearance. The constructor points the UI at the recording backend and installs
 * pings that the test answers itself; frames must run between each change and its check. Dispose
 * resets the static TelemetryPlatform.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Rendering;
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

/// <summary>The indicator as it is drawn: a 720×1280 recording screen, glyphs as white quads.</summary>
public sealed class NetPingDrawingTests : IDisposable
{
    private readonly RecordingRenderBackend backend = new(720, 1280);
    private readonly HeadlessHost host;
    private readonly ControlledPings pings = new();

    public NetPingDrawingTests()
    {
        host = new HeadlessHost(new CanvasFrameRenderer(backend), frameSeconds: 0.01);
        var ui = UISystem.For(host.Engine);
        // Layout uses the backend's own size, so positions and recorded pixels agree.
        ui.ScreenSize = () => new Vector2(backend.ScreenWidth, backend.ScreenHeight);
        ui.DefaultFont = Font.Default(new HeadlessFontBackend(backend.WhiteTexture));
        TelemetryPlatform.Ping = pings;
    }

    public void Dispose()
    {
        TelemetryPlatform.Reset();
        host.Dispose();
    }

    [Fact]
    public void The_text_is_drawn_in_its_colour_in_the_bottom_left_corner()
    {
        var ping = new SceneObject("latency").AddComponent<NetPing>();
        ping.CreatePing("10.0.0.1", true, null);
        host.RunFrames(2);
        // The two frames above let the ping start; before that Started could be empty.
        pings.Started[0].Answer(85);
        host.RunFor(0.2);

        var draw = backend.LastFrame!.Pass("ui overlay").Draws.Single();
        Assert.True(Color.TryParseHtml("#1CBF1E", out var green));
        var quads = Enumerable.Range(0, draw.QuadCount).Select(draw.QuadBounds).ToList();
        // A quad takes six indices, so quad 2 starts at index 12; its first vertex stands for its
        // colour.
        Assert.All(Enumerable.Range(0, draw.QuadCount), q => Assert.Equal(green.ToColor32(), draw.Vertices[draw.Indices[q * 6]].Color));
        Assert.InRange(quads.Min(b => b.X), 10f, 14f);
        Assert.True(quads.Max(b => b.X + b.Width) < 200f);
        // Screen pixels run up from the bottom-left corner: the text sits in the bottom 50.
        Assert.All(quads, b => Assert.InRange(b.Y + b.Height / 2, 0f, 50f));

        ping.isShowGui = false;
        host.RunFrames(2);
        // The whole frame must be empty, not only the overlay pass.
        Assert.Empty(backend.LastFrame!.Draws);
    }
}
