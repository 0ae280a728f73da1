/*
 * Checks the tween system inside a running engine: installation, update phases, time scale, scene
 * loads and destruction. The constructor installs the system on a fresh headless host, and xUnit
 * calls Dispose after each test to release that host before the next one is created. Tests start
 * motion through Move, then advance whole frames with host.Step, so the engine's loop drives the
 * tweens instead of a test clock.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;
using Tarnvale.Tween.Hosting;

namespace Tarnvale.Tween.Tests.Hosting;

[Collection("engine")]
public sealed class TweenSystemTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.1);
    private readonly TweenSystem tweens;

    public TweenSystemTests()
    {
        tweens = TweenSystem.Install(host.Engine);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Installing_twice_gives_the_same_system_and_one_kept_alive_object()
    {
        // A repeated install returns the existing system, so callers need not check first; its
        // object lives in the keep-alive scene.
        Assert.Same(tweens, TweenSystem.Install(host.Engine));
        Assert.Same(tweens.HostObject, SceneObject.FindByName(TweenSystem.ObjectName));
        Assert.Equal(host.Engine.Scenes.KeepAliveScene, tweens.HostObject.Scene);
    }

    [Fact]
    public void The_frame_loop_moves_a_transform_in_each_phase()
    {
        var normal = new SceneObject("normal");
        var late = new SceneObject("late");
        var fixedStep = new SceneObject("fixed");
        Move(normal.Transform, UpdateType.Normal);
        Move(late.Transform, UpdateType.Late);
        Move(fixedStep.Transform, UpdateType.Fixed);
        // Move covers 10 units in 1 s, so a frame of 0.1 s gives 1 unit in whichever phase the
        // tween is updated.
        host.Step(0.1);
        Assert.Equal(1f, normal.Transform.Position.X, 1e-4f);
        Assert.Equal(1f, late.Transform.Position.X, 1e-4f);
        // Five fixed steps of 0.02 s fit in the frame.
        Assert.Equal(1f, fixedStep.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_independent_ones_real_time()
    {
        var scaled = new SceneObject("scaled");
        var real = new SceneObject("real");
        Move(scaled.Transform, UpdateType.Normal);
        Move(real.Transform, UpdateType.Normal, independent: true);
        // A scale of 0 freezes scaled time altogether, so any movement can only come from real
        // time.
        host.Engine.Time.TimeScale = 0f;
        host.Step(0.1);
        Assert.Equal(0f, scaled.Transform.Position.X);
        Assert.Equal(1f, real.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void The_tween_object_survives_a_single_scene_load_and_kill_all_stops_every_tween()
    {
        var source = new MemorySceneSource();
        source.Add("Scenes/main", """{ "objects": [ { "name": "Thing" } ] }""");
        host.Engine.Scenes.AddSource(source);
        var mover = new SceneObject("mover");
        var onDestroyed = Move(mover.Transform, UpdateType.Normal);
        // This tween writes to a box and not to a scene object, so the load cannot break it. At
        // 0.1 of its 1 s it is still running, and is the one tween that KillAll counts.
        var value = new Box<float>(0f);
        var plain = tweens.Manager.To(value.Get, value.Set, 1f, 1f);
        host.Engine.Scenes.Load("main");
        host.Step(0.1);
        Assert.NotNull(SceneObject.FindByName(TweenSystem.ObjectName));
        // The tween on the object the load destroyed failed on its first write and was killed, alone.
        Assert.False(onDestroyed.IsActive());
        Assert.Equal(1, tweens.Manager.KillAll());
        Assert.False(plain.IsActive());
    }

    [Fact]
    public void Destroying_the_tween_object_kills_its_tweens()
    {
        var mover = new SceneObject("mover");
        var tween = Move(mover.Transform, UpdateType.Normal);
        // The step that follows lets the engine carry out the destruction; only then are the
        // tween's end and the system's removal checked.
        SceneObject.Destroy(tweens.HostObject);
        host.Step(0.1);
        Assert.False(tween.IsActive());
        Assert.Null(host.Engine.GetSystem<TweenSystem>());
    }

    /// <summary>
    /// Reads and writes the position through closures, so a destroyed transform is noticed only
    /// when an update touches it. The linear ease keeps distance proportional to time, on which the
    /// expected values rest.
    /// </summary>
    private TweenHandle Move(Transform transform, UpdateType phase, bool independent = false) =>
        tweens.Manager.To(() => transform.Position, p => transform.Position = p, new Vector3(10f, 0f, 0f), 1f)
            .SetEase(Ease.Linear).SetUpdate(phase, independent).SetTarget(transform);
}
