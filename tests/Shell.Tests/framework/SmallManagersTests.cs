/*
 * Checks the timer manager, the sound manager and the view that keeps update messages, each as a
 * component on a scene object in a PackagedGame. Time passes only through the game's host, so tick
 * counts and clip ends are exact. The facade is released before and after each test.
 */
using LuaFramework;
using Tarnvale.Engine.Audio;
using Tarnvale.Engine.Core;

namespace Tarnvale.Shell.Tests.framework;

/// <summary>The timer and sound managers and the update-message view, from C#.</summary>
public sealed class SmallManagersTests : IDisposable
{
    private readonly PackagedGame game = new();

    /// <summary>
    /// The cast reaches the instance Release declared on Facade; AppFacade.Release, which
    /// PackagedGame calls, is a static method.
    /// </summary>
    public SmallManagersTests() => ((Facade)AppFacade.Instance).Release();

    public void Dispose()
    {
        ((Facade)AppFacade.Instance).Release();
        game.Dispose();
    }

    private sealed class Ticked : Behaviour, ITimerBehaviour
    {
        public int Ticks { get; private set; }

        public void TimerUpdate() => Ticks++;
    }

    [Fact]
    public void Timers_tick_at_once_then_every_interval_and_stopped_or_deleted_ones_do_not()
    {
        var timers = new SceneObject("GameManager").AddComponent<TimerManager>();
        var a = new SceneObject("a").AddComponent<Ticked>();
        var b = new SceneObject("b").AddComponent<Ticked>();
        var infoA = new TimerInfo("a", a);
        var infoB = new TimerInfo("b", b);
        timers.AddTimerEvent(infoA);
        // Adding the same timer twice must not double its ticks.
        timers.AddTimerEvent(infoA);
        timers.AddTimerEvent(infoB);

        // The runs end at half seconds, between ticks: those at 0 and 1 give one by 0.5 and two by
        // 1.5.
        game.Host.RunFor(0.5);
        Assert.Equal((1, 1), (a.Ticks, b.Ticks));
        game.Host.RunFor(1.0);
        Assert.Equal((2, 2), (a.Ticks, b.Ticks));

        timers.StopTimerEvent(infoA);
        timers.RemoveTimerEvent(infoB);
        game.Host.RunFor(1.0);
        Assert.Equal((2, 2), (a.Ticks, b.Ticks));
        timers.ResumeTimerEvent(infoA);
        // Resuming cannot bring back a removed timer, so b stays at 2, while the stopped a ticks
        // again and reaches 3.
        timers.ResumeTimerEvent(infoB);
        game.Host.RunFor(1.0);
        Assert.Equal((3, 2), (a.Ticks, b.Ticks));
        Assert.Equal((3L, 2L), (infoA.tick, infoB.tick));
    }

    private sealed class Clip(string name, float length) : IAudioClip
    {
        public string Name => name;

        public float Length => length;

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Sound_switches_come_from_the_settings_and_an_effect_plays_on_an_object_that_goes_with_the_clip()
    {
        var sounds = new SceneObject("GameManager").AddComponent<SoundManager>();
        Assert.True(sounds.CanPlayBackSound());
        Assert.True(sounds.CanPlaySoundEffect());

        sounds.Play(new Clip("coin", 0.5f));
        var shot = SceneObject.FindByName("One shot audio")!;
        Assert.NotNull(shot.GetComponent<AudioSource>());
        // The run of 0.6 seconds outlasts the 0.5-second clip, after which the object that played
        // it is gone.
        game.Host.RunFor(0.6);
        Assert.True(shot.IsDestroyed);

        // The switches take effect on a manager that already exists. The first shot was destroyed
        // above, so finding none now means that Play created nothing.
        game.Host.Engine.Settings.SetInt(AppConst.AppPrefix + "SoundEffect", 0);
        game.Host.Engine.Settings.SetInt(AppConst.AppPrefix + "BackSound", 0);
        sounds.Play(new Clip("coin", 0.5f));
        Assert.Null(SceneObject.FindByName("One shot audio"));
        Assert.False(sounds.CanPlayBackSound());
    }

    [Fact]
    public void The_app_view_keeps_the_text_of_the_last_update_message()
    {
        var view = new SceneObject("GlobalGenerator").AddComponent<AppView>();

        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "40%");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "checking");
        // A name the view does not handle is sent last, so the text "checking" must survive it. No
        // frame runs before the check, so messages are delivered within the call.
        AppFacade.Instance.SendMessageCommand("SomethingElse", "ignored");

        Assert.Equal("checking", view.message);
    }
}
