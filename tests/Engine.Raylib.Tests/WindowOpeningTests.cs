/*
 * Opens windows under conditions where opening can fail and checks for either a working window or
 * a WindowOpenException that gives the reason. DroppingXDisplay stands between the window and the
 * display, dropping a set number of connections and counting them. Its Use scope surrounds the
 * windows, which are disposed before the scope ends.
 */
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>
/// Opening the window where the windowing library would take the process down: an X server that drops
/// connections (it resets when its last client leaves, as when one test's window closes and the next
/// one's opens), and a second window while one is open.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowOpeningTests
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

        // The count must match exactly: each dropped connection was followed by another attempt,
        // and the accepted one ended the retries.
        Assert.Equal(drops, display.Dropped);
        Assert.Equal(0, display.Unanswered);
    }

    [WindowFact]
    public void A_display_that_drops_every_connection_is_an_error_with_the_reason_and_the_next_window_still_opens()
    {
        // The limit is too high to be used up, so opening has to give up by itself.
        using var display = DroppingXDisplay.Start(drops: int.MaxValue);
        using (display.Use())
        {
            var error = Assert.Throws<WindowOpenException>(() => new RaylibWindow(new WindowOptions { Width = 64, Height = 48, Resizable = false }));
            Assert.Contains($"the X display {display.Name} takes connections but refused ours", error.Message);
            Assert.True(display.Dropped > 1, $"dropped {display.Dropped}");

            // The same process then opens a window on the same display, so the failed attempt must
            // leave nothing behind that blocks it.
            display.StopDropping();
            using var window = new RaylibWindow(new WindowOptions { Width = 64, Height = 48, Resizable = false });
            Assert.Equal(64, window.Width);
        }
    }

    [WindowFact]
    public void A_second_window_while_one_is_open_is_refused_and_one_opens_again_once_the_first_is_closed()
    {
        var options = new WindowOptions { Width = 64, Height = 48, Resizable = false };
        using (var first = new RaylibWindow(options))
        {
            var error = Assert.Throws<WindowOpenException>(() => new RaylibWindow(options with { Width = 32 }));
            Assert.Contains("this process has one open already", error.Message);
            // The refusal must not disturb the open window: it still handles events and keeps its
            // width of 64, not the refused 32.
            first.PollChanges();
            Assert.Equal(64, first.Width);
        }

        using var again = new RaylibWindow(options with { Width = 32 });
        Assert.Equal(32, again.Width);
    }
}
