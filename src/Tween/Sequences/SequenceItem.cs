namespace Tarnvale.Tween.Sequences;

/// <summary>One entry on a sequence's timeline: a nested tween over [Start, End], or a callback at Start.</summary>
internal readonly record struct SequenceItem(Core.Tween? Tween, Action? Callback, double Start, double End)
{
    public SequenceItem Shifted(double by) => this with { Start = Start + by, End = End + by };
}
