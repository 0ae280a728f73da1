using System.Collections;

namespace Tarnvale.Engine.Core;

/// <summary>
/// A routine that spans frames, started on a behaviour. Yield <c>null</c> for the next frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// a <see cref="WaitCondition"/> (such as <see cref="WaitUntil"/>), an <see cref="EngineOperation"/>,
/// another <see cref="Routine"/>, or a nested IEnumerator that runs to its end first.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        Frames.Push(body);
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>The name it can be stopped by (its method's name, unless given).</summary>
    public string Name { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    internal object? Waiting { get; set; }

    internal double WakeTime { get; set; }

    internal bool WakeRealtime { get; set; }

    internal bool WaitsEndOfFrame { get; set; }

    /// <summary>A wait ends no earlier than the next frame, so a routine never resumes twice in one frame.</summary>
    internal int NotBeforeFrame { get; set; }

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop() => IsFinished = true;
}
