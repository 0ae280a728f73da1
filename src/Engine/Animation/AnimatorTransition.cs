namespace Tarnvale.Engine.Animation;

/// <summary>
/// A way from one state (or from any state, when <see cref="From"/> is null) to <see cref="To"/>,
/// taken when all conditions hold and, with <see cref="ExitTime"/>, once the state's normalised time
/// has reached it (in a looping state, an exit time below 1 is passed once per pass). <see cref="Duration"/> seconds cross-fade the two states; <see cref="Offset"/> is the
/// normalised time the new state starts at.
/// </summary>
public sealed record AnimatorTransition(
    string? From,
    string To,
    IReadOnlyList<AnimatorCondition> Conditions,
    float? ExitTime = null,
    float Duration = 0f,
    float Offset = 0f,
    bool CanTransitionToSelf = false);
