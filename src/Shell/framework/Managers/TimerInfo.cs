using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;

namespace LuaFramework;

/// <summary>One registration with the timer manager.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class TimerInfo
{
    /// <summary>How often the target was ticked.</summary>
    public long tick;

    /// <summary>Paused: skipped by ticks until resumed.</summary>
    public bool stop;

    /// <summary>Marked for removal at the end of the next tick.</summary>
    public bool delete;

    public Component target;
    public string className;

    /// <param name="className">A label for the registration.</param>
    /// <param name="target">The component to tick; it must implement <see cref="ITimerBehaviour"/>.</param>
    public TimerInfo(string className, Component target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
