/*
 * Checks how the launch controller moves its progress bar over simulated time. The tests start the
 * main scene in a LaunchGame, write a known slider value and step the host. They then compare the
 * slider and its labels with the expected speed, cap or status.
 */
using LuaFramework;
using Tarnvale.Shell.Tests.launch.Support;

namespace Tarnvale.Shell.Tests.launch;

public sealed class ProgressBarTests : IDisposable
{
    private readonly LaunchGame game = new();

    public void Dispose() => game.Dispose();

    private void Advance(double seconds)
    {
        // The 1e-9 margin stops rounding drift in the repeated 0.05 additions from adding an extra
        // step.
        for (var elapsed = 0.0; elapsed < seconds - 1e-9; elapsed += 0.05) game.Host.Step(0.05);
    }

    [Fact]
    public void The_bar_creeps_at_a_tenth_per_second_and_stops_at_seventy_percent()
    {
        game.StartMainScene();
        var controller = game.Controller!;
        var slider = controller.m_progressSlider!;
        Assert.Equal("0%", controller.m_txtPercentProgress!.Text);

        Assert.True(game.RunUntilPreWorkOk());
        slider.Value = 0.2f;
        Advance(1);
        Assert.Equal(0.3f, slider.Value, 0.0001f);

        // From 0.3 the bar needs four seconds to reach 0.7, so five would give 0.8 without the
        // cap.
        Advance(5);
        Assert.Equal(0.7f, slider.Value);
        Assert.False(controller.m_isCheckingVersion);
        Assert.Equal("70%", controller.m_txtPercentProgress.Text);
        Advance(1);
        Assert.Equal(0.7f, slider.Value);
    }

    [Fact]
    public void Once_the_scripts_report_the_server_the_bar_runs_five_times_faster()
    {
        game.StartMainScene();
        var controller = game.Controller!;
        controller.SetAlreadyConnectedToServer();
        var slider = controller.m_progressSlider!;
        slider.Value = 0.1f;
        Advance(0.5);
        Assert.Equal(0.15f, slider.Value, 0.0001f);

        // Being connected is not enough: before the pre-work is done, half a second adds 0.05,
        // afterwards 0.25.
        Assert.True(game.RunUntilPreWorkOk());
        slider.Value = 0.1f;
        Advance(0.5);
        Assert.Equal(0.35f, slider.Value, 0.0001f);
    }

    [Fact]
    public void A_running_update_shows_the_status_line_instead_of_the_percentage()
    {
        game.StartMainScene();
        var controller = game.Controller!;
        game.Host.Step();
        Assert.True(controller.m_txtPercentProgress!.SceneObject.ActiveSelf);
        Assert.False(controller.m_txtProgress!.SceneObject.ActiveSelf);

        GameManager.isUpdatePatch = true;
        game.Host.Step();
        Assert.False(controller.m_txtPercentProgress.SceneObject.ActiveSelf);
        Assert.True(controller.m_txtProgress.SceneObject.ActiveSelf);
    }
}
