using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>
/// An X server resets when its last client leaves and drops the connections that come meanwhile, as
/// when one test's window closes and the next one's opens. The windowing library does not survive a
/// dropped connection, so the window makes sure of the server before handing over.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DroppedDisplayWindowTests
{
    [WindowTheory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_window_opens_and_draws_on_a_display_that_dropped_the_first_connections(int drops)
    {
        using var display = DroppingXDisplay.Start(drops);
        using (display.Use())
        {
            using var host = new RaylibHost(new WindowOptions { Width = 64, Height = 48, Resizable = false, Title = "dropped display" }, openAudio: false);
            var shot = host.Renderer.CaptureScreen();
            Assert.Equal((64, 48), (shot.Width, shot.Height));
        }

        Assert.Equal(drops, display.Dropped);
    }

    [WindowFact]
    public void A_display_that_drops_every_connection_is_an_error_with_the_reason_and_the_next_window_still_opens()
    {
        using var display = DroppingXDisplay.Start(drops: int.MaxValue);
        using (display.Use())
        {
            var error = Assert.Throws<InvalidOperationException>(() => new RaylibWindow(new WindowOptions { Width = 64, Height = 48, Resizable = false }));
            Assert.Contains($"the X display {display.Name} takes connections but refused ours", error.Message);
            Assert.True(display.Dropped > 1, $"dropped {display.Dropped}");

            display.StopDropping();
            using var window = new RaylibWindow(new WindowOptions { Width = 64, Height = 48, Resizable = false });
            Assert.Equal(64, window.Width);
        }
    }
}
