using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Engine.UI;

/// <summary>
/// Fades and switches input for a whole subtree: its alpha multiplies every graphic below it, and
/// with <see cref="BlocksRaycasts"/> off nothing below it is hit by a pointer; with
/// <see cref="Interactable"/> off the widgets below it are disabled. Groups multiply down the tree
/// unless one ignores its parents.
/// </summary>
public sealed class VisibilityGroup : Behaviour
{
    private float alpha = 1f;
    private bool interactable = true;

    /// <summary>Opacity of everything below, 0 to 1.</summary>
    [SerializeField]
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Whether the widgets below respond.</summary>
    [SerializeField]
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            NotifySelectables();
        }
    }

    /// <summary>Whether pointers hit the graphics below (false lets them through to what lies behind).</summary>
    [SerializeField]
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the groups above are ignored.</summary>
    [SerializeField]
    public bool IgnoreParentGroups { get; set; }

    protected internal override void OnEnable() => NotifySelectables();

    protected internal override void OnDisable() => NotifySelectables();

    /// <summary>True when the groups above and on <paramref name="target"/> let its widgets respond.</summary>
    public static bool AllowsInteraction(SceneObject target)
    {
        for (var o = target; o is not null; o = o.Parent)
        {
            foreach (var component in o.Components)
            {
                if (component is not VisibilityGroup { IsActiveAndEnabled: true } group) continue;
                if (!group.interactable) return false;
                if (group.IgnoreParentGroups) return true;
            }
        }

        return true;
    }

    private void NotifySelectables()
    {
        if (IsDestroyed) return;
        foreach (var selectable in SceneObject.GetComponentsInChildren<Selectable>()) selectable.RefreshState();
    }
}
