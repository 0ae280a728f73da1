using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// Advances the enabled animators once a frame, after the behaviours' updates and routines and
/// before their late updates, so a late update sees this frame's pose. One per engine, added on first use.
/// </summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> animators = [];
    private readonly HashSet<Animator> failed = new(ReferenceEqualityComparer.Instance);
    private Animator[] snapshot = [];
    private bool changed;

    /// <summary>The animator system of <paramref name="host"/>, made on first use.</summary>
    public static AnimatorSystem For(EngineHost host)
    {
        var system = host.GetSystem<AnimatorSystem>();
        if (system is null)
        {
            system = new AnimatorSystem();
            host.AddSystem(system);
        }

        return system;
    }

    /// <summary>Animators advanced each frame.</summary>
    public int Count => animators.Count;

    internal void Add(Animator animator)
    {
        if (animators.Contains(animator)) return;
        animators.Add(animator);
        changed = true;
    }

    internal void Remove(Animator animator)
    {
        if (animators.Remove(animator)) changed = true;
    }

    void IFrameSystem.Tick(FramePhase phase, GameTime time)
    {
        if (phase != FramePhase.Update || animators.Count == 0) return;
        if (changed)
        {
            snapshot = [.. animators];
            changed = false;
        }

        foreach (var animator in snapshot)
        {
            if (!animator.IsActiveAndEnabled) continue;
            try
            {
                animator.Evaluate(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
            }
            catch (Exception exception)
            {
                if (failed.Add(animator)) Log.Exception(exception, $"animator on '{animator.SceneObject.Name}'");
            }
        }
    }
}
