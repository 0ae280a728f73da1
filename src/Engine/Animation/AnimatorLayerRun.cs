namespace Tarnvale.Engine.Animation;

/// <summary>The moving part of one layer of one animator: current state, time and a running cross-fade.</summary>
internal sealed class AnimatorLayerRun(AnimatorLayer layer)
{
    public AnimatorLayer Layer { get; } = layer;

    public int State { get; set; } = layer.DefaultState;

    /// <summary>Seconds into the current state, counted across passes (negative when played back before its start).</summary>
    public double Time { get; set; }

    /// <summary>True until the state's first advance, so an event at the very start fires.</summary>
    public bool Fresh { get; set; } = true;

    public int Next { get; set; } = -1;

    public double NextTime { get; set; }

    public bool NextFresh { get; set; }

    public float FadeElapsed { get; set; }

    public float FadeDuration { get; set; }

    public bool InTransition => Next >= 0;

    public AnimatorState CurrentState => Layer.States[State];

    public void Enter(int state, double time)
    {
        State = state;
        Time = time;
        Fresh = true;
        Next = -1;
    }
}
