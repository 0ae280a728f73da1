namespace LuaFramework;

/// <summary>A component the timer manager ticks.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
