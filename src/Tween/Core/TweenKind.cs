namespace Tarnvale.Tween.Core;

/// <summary>What a tween object is: a tween of one value or a sequence of tweens.</summary>
public enum TweenKind
{
    Tweener = 0,
    Sequence = 1,
}
