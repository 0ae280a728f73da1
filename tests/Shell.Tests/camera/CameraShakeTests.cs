/*
 * Steps a CameraShake component through exact frame times and compares its transform with the pose
 * it started from. Shake builds a configured component, and the shared TouchWorld supplies the
 * engine host and the Lua state. A shake runs a number of cycles with shrinking amplitude, then
 * puts the pose back and disables itself. Disabling or restarting it midway must restore the pose
 * as well.
 */
using System.Numerics;
using Tarnvale.Engine.Core;

namespace Tarnvale.Shell.Tests.camera;

/// <summary>Shake cycles, the fall-off of the amplitude and the pose put back afterwards.</summary>
public sealed class CameraShakeTests : IDisposable
{
    /// <summary>
    /// Away from the origin, so that returning to the pose cannot be confused with resetting to
    /// zero.
    /// </summary>
    private static readonly Vector3 Pose = new(1f, 2f, 3f);
    private readonly TouchWorld world = new(Pose);

    public void Dispose() => world.Dispose();

    private CameraShake Shake(Action<CameraShake> configure)
    {
        // Added disabled so that the settings are in place before the shake starts.
        var o = new SceneObject("shaken");
        // Set before the component is enabled, because the pose at the start of the shake is the
        // one put back later.
        o.Transform.LocalPosition = Pose;
        var shake = o.AddComponent<CameraShake>();
        shake.Enabled = false;
        configure(shake);
        shake.Enabled = true;
        return shake;
    }

    /// <summary>
    /// Amplitude in cycle c is 6 * (6 - c) / 6, so it drops from 6 to 1 by one per cycle. Several
    /// frames fall within one cycle, and Distinct reduces them to one value each in order.
    /// </summary>
    [Fact]
    public void Defaults_shake_six_cycles_falling_off_by_sixths_then_restore_the_pose_and_disable()
    {
        var shake = Shake(s => s.positionShake = new Vector3(6f, 0f, 0f));
        var amplitudes = new List<float>();
        // The limit of 40 frames, 2 s in all, makes a shake that never ends fail the test instead
        // of hanging it.
        for (var frame = 0; frame < 40 && shake.Enabled; frame++)
        {
            world.Host.Step(0.05);
            if (shake.Enabled && shake.curCycle < shake.cycleCount) amplitudes.Add(shake.curPositonShake.X);
        }

        Assert.Equal([6f, 5f, 4f, 3f, 2f, 1f], amplitudes.Distinct());
        Assert.False(shake.Enabled);
        Assert.Equal(Pose, shake.Transform.LocalPosition);
    }

    [Fact]
    public void A_frame_longer_than_every_cycle_restores_the_pose_in_that_frame()
    {
        // Frames are capped at a third of a second: six cycles of 0.05 s fit in one.
        var shake = Shake(s => { s.positionShake = Vector3.One; s.angleShake = new Vector3(0f, 0f, 30f); s.cycleTime = 0.05f; });
        // A quarter of the 0.05 s cycle, where the offset is at its peak, so the object has
        // clearly moved.
        world.Host.Step(0.0125);
        Assert.NotEqual(Pose, shake.Transform.LocalPosition);
        world.Host.Step(1.0);
        Assert.Equal(Pose, shake.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, shake.Transform.LocalEulerAngles);
        // The counter stops at the cycle count even though the frame lasted longer than the
        // cycles.
        Assert.Equal(6, shake.curCycle);
    }

    [Fact]
    public void One_sided_shakes_never_cross_the_start()
    {
        var shake = Shake(s => { s.positionShake = new Vector3(0f, 1f, 0f); s.bothDir = false; s.fixShake = true; });
        // Thirty frames of 0.0375 s sample many phases of the swing. With bothDir off, Y must
        // never drop below the starting 2.
        for (var i = 0; i < 30; i++)
        {
            world.Host.Step(0.0375);
            Assert.True(shake.Transform.LocalPosition.Y >= Pose.Y, $"frame {i}: {shake.Transform.LocalPosition.Y}");
        }
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4, while 4.4 simply rounds
    /// down. Zero leaves the default of six. No frame is run, so the count is worked out when the
    /// component is enabled.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(4.4f, 4)]
    [InlineData(0f, 6)]
    public void A_fractional_cycle_count_rounds_half_to_even(float fraction, int cycles)
    {
        var shake = Shake(s => { s.positionShake = Vector3.One; s.fCycleCount = fraction; });
        Assert.Equal(cycles, shake.cycleCount);
    }

    [Fact]
    public void Without_amplitudes_nothing_moves_and_the_component_still_switches_itself_off()
    {
        var shake = Shake(_ => { });
        world.Host.Step(0.05);
        Assert.Equal(Pose, shake.Transform.LocalPosition);
        // Together with the first step this outlasts all six default cycles.
        world.Wait(1.5);
        Assert.False(shake.Enabled);
    }

    [Fact]
    public void Disabling_mid_shake_restores_the_pose_and_restart_starts_over_from_it()
    {
        var shake = Shake(s => s.positionShake = Vector3.One);
        world.Host.Step(0.05);
        shake.Enabled = false;
        Assert.Equal(Pose, shake.Transform.LocalPosition);

        // Restart also enables a component that was switched off.
        shake.Restart();
        Assert.True(shake.Enabled);
        // Long enough to pass the first cycle but not the second.
        world.Host.Step(0.25);
        Assert.Equal(1, shake.curCycle);
        // Restarting while displaced must put the pose back at once, before any frame. Otherwise
        // the shaken position would become the new start and the object would drift.
        shake.Restart();
        Assert.Equal(0, shake.curCycle);
        Assert.Equal(Pose, shake.Transform.LocalPosition);
    }

    [Fact]
    public void Scripts_set_the_settings_and_restart_it()
    {
        var o = new SceneObject("cam");
        o.Transform.LocalPosition = Pose;
        // Added enabled with its defaults, so the script's settings count only from the Restart
        // that follows them.
        world.Lua.SetGlobal("shake", o.AddComponent<CameraShake>());
        world.Lua.DoString("shake.positionShake = Vector3(0, 2, 0); shake.cycleTime = 0.1; shake.fCycleCount = 3.5; shake:Restart()");
        // A quarter of the 0.1 s cycle puts the offset at its peak, so Y is 2 above the pose. The
        // count of 4 is 3.5 rounded to even.
        world.Host.Step(0.025);
        Assert.Equal(4, (long)world.Lua.DoString("return shake.cycleCount")[0]!);
        Assert.Equal(Pose.Y + 2f, o.Transform.LocalPosition.Y, 3);
        Assert.True(world.Lua.DoString("return shake.curPositonShake.y")[0] is double y && Math.Abs(y - 2.0) < 1e-6);
    }
}
