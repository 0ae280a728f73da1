namespace Tarnvale.Engine.Animation;

/// <summary>
/// A state machine of a controller. Layers are sampled in order; a later layer's values replace the
/// earlier ones' by <see cref="Weight"/>.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, int> indexByName;

    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, string defaultState, IReadOnlyList<AnimatorTransition> transitions, float weight = 1f)
    {
        Name = name;
        States = states;
        Transitions = transitions;
        Weight = weight;
        indexByName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < states.Count; i++)
        {
            if (!indexByName.TryAdd(states[i].Name, i)) throw new ArgumentException($"Layer '{name}' has two states named '{states[i].Name}'.", nameof(states));
        }

        DefaultState = IndexOf(defaultState) is { } d ? d : throw new ArgumentException($"Layer '{name}': the default state '{defaultState}' is not one of its states.", nameof(defaultState));
        foreach (var t in transitions)
        {
            if (t.From is not null && IndexOf(t.From) is null) throw new ArgumentException($"Layer '{name}': a transition starts at '{t.From}', which is not a state.", nameof(transitions));
            if (IndexOf(t.To) is null) throw new ArgumentException($"Layer '{name}': a transition goes to '{t.To}', which is not a state.", nameof(transitions));
        }
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    /// <summary>Index of the state the layer starts in.</summary>
    public int DefaultState { get; }

    public float Weight { get; }

    /// <summary>The index of a state by name (or "Layer.State"), or null.</summary>
    public int? IndexOf(string state)
    {
        if (indexByName.TryGetValue(state, out var i)) return i;
        var prefix = Name + ".";
        return state.StartsWith(prefix, StringComparison.Ordinal) && indexByName.TryGetValue(state[prefix.Length..], out i) ? i : null;
    }
}
