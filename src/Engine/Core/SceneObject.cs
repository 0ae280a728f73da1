using System.Globalization;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Core;

/// <summary>
/// A node of a scene: a name, a place in a tree, an active flag, a layer and a tag, and a list of
/// components whose first is always its <see cref="Transform"/> (a <see cref="UIRect"/> on UI objects).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    private readonly List<SceneObject> children = new();
    private readonly EngineHost host;
    private SceneObject? parent;
    private bool activeSelf = true;
    private string? name;
    private string indexedPrefix = string.Empty;
    private int indexedFirst;
    private int indexedSecond = -1;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "New Object", bool ui = false)
    {
        host = EngineHost.Current;
        this.name = name;
        var transform = ui ? new UIRect() : new Transform();
        transform.Bind(this);
        Transform = transform;
        components.Add(transform);
        ActiveInHierarchy = true;
        Scene = host.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        transform.OnAttached();
    }

    public string Name
    {
        get => name ??= FormatIndexedName();
        set => name = value ?? string.Empty;
    }

    /// <summary>
    /// Names the object "<paramref name="prefix"/>[<paramref name="index"/>]", formatted only when the name is
    /// read: a recycling list renames a card on every scroll step, and nothing reads most of those names.
    /// </summary>
    public void SetIndexedName(string prefix, int index) => SetIndexedName(prefix, index, -1);

    /// <summary>Names the object "<paramref name="prefix"/>[<paramref name="first"/>][<paramref name="second"/>]", formatted when read.</summary>
    public void SetIndexedName(string prefix, int first, int second)
    {
        indexedPrefix = prefix ?? string.Empty;
        indexedFirst = first;
        indexedSecond = second;
        name = null;
    }

    /// <summary>The layer index (0 is "Default").</summary>
    public int Layer { get; set; }

    /// <summary>The tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; private set; }

    /// <summary>The UI rectangle, for UI objects; null otherwise.</summary>
    public UIRect? Rect => Transform as UIRect;

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene Scene { get; internal set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether a destroy of this object is waiting for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    internal EngineHost Host => host;

    /// <summary>
    /// Activates or deactivates the object. Behaviours below it get Awake/OnEnable or OnDisable, and
    /// routines of deactivated behaviours stop.
    /// </summary>
    public void SetActive(bool value)
    {
        MainThreadAssert.Check($"'{Name}' was activated or deactivated");
        ThrowIfDestroyed();
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    public SceneObject GetChild(int index) => children[index];

    /// <summary>The position among its siblings (or among the scene's roots for a root object).</summary>
    public int SiblingIndex
    {
        get => parent is null ? Scene.IndexOfRoot(this) : parent.children.IndexOf(this);
        set
        {
            if (parent is null)
            {
                Scene.MoveRoot(this, value);
                return;
            }

            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves the object under a new parent (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> it keeps its world position, rotation and scale.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        MainThreadAssert.Check($"'{Name}' was moved to another parent");
        ThrowIfDestroyed();
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent!.Name}'.");
        }

        var world = worldPositionStays ? Transform.CaptureWorld() : default;
        if (parent is null) Scene.RemoveRoot(this);
        else parent.children.Remove(this);

        parent = newParent;
        if (newParent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.Scene);
        }

        Transform.MarkDirty();
        if (worldPositionStays) Transform.RestoreWorld(world);
        foreach (var component in components.ToArray()) component.OnParentChanged();
        RefreshActive();
    }

    /// <summary>
    /// Adds a component. Its creation callback (Awake, for a behaviour on an active object) runs
    /// before this returns, then OnEnable.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component of a type known at run time (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type == typeof(UIRect)) return (Component)Attach(new UIRect());
        var component = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type.FullName}."));
        return Attach(component);
    }

    private Component Attach(Component component)
    {
        MainThreadAssert.Check($"a {component.GetType().Name} was added to '{Name}'");
        ThrowIfDestroyed();
        if (component is Transform transform)
        {
            if (transform is UIRect rect && Transform is not UIRect)
            {
                rect.CopyFrom(Transform);
                rect.Bind(this);
                rect.AnchoredPosition = new System.Numerics.Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
                var old = Transform;
                components[0] = rect;
                Transform = rect;
                old.MarkDestroyed();
                foreach (var child in children) child.Transform.MarkDirty();
                rect.OnAttached();
                return rect;
            }

            if (transform.GetType() == Transform.GetType()) return Transform;
            throw new InvalidOperationException($"'{Name}' already has a {Transform.GetType().Name}; an object has exactly one transform.");
        }

        component.Bind(this);
        components.Add(component);
        component.OnAttached();
        if (component is Behaviour behaviour && ActiveInHierarchy && !component.IsDestroyed) host.Behaviours.Activate(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match) return match;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component)) return component;
        }

        return null;
    }

    /// <summary>
    /// The first component whose type, or one of its base types, has the simple or full name
    /// <paramref name="typeName"/> ("UIText", "Tarnvale.Engine.UI.UIText"): how scripts, which have no
    /// type objects, ask for a component.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var component in components)
        {
            for (var type = component.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                if (type.Name == typeName || type.FullName == typeName) return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var component in components)
        {
            if (component is T match) result.Add(match);
        }

        return result;
    }

    /// <summary>The first component of this type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>Every component of this type on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var component in components)
        {
            if (component is T match) result.Add(match);
        }

        foreach (var child in children) child.CollectInChildren(result, includeInactive);
    }

    /// <summary>The first component of this type on this object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }

        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var o = this; o is not null; o = o.parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var component in o.components)
            {
                if (component is T match) result.Add(match);
            }
        }

        return result;
    }

    /// <summary>A descendant by a relative path of child names ("UI/LaunchCanvas/emploading"), active or not.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null) return null;
            current = next;
        }

        return current;
    }

    /// <summary>The path of names from the root ("Launch/UI/LaunchCanvas").</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    /// <summary>Keeps this root object alive across single scene loads.</summary>
    public void KeepAlive() => host.Scenes.KeepAlive(this);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        MainThreadAssert.Check($"'{target.Name}' was destroyed");
        target.host.Destroyer.Schedule(target, delaySeconds);
    }

    /// <summary>Destroys a component at the end of the frame (a transform cannot be destroyed alone).</summary>
    public static void Destroy(Component? target)
    {
        if (target is null || target.IsDestroyed) return;
        if (target is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        target.SceneObject.host.Destroyer.Schedule(target);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        target.DestroyNow();
    }

    public static void DestroyImmediate(Component? target)
    {
        if (target is null || target.IsDestroyed) return;
        if (target is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        target.SceneObject.RemoveComponentNow(target);
    }

    /// <summary>Calls a public or private method with this name on every behaviour of this object.</summary>
    public bool SendMessage(string methodName, object? value = null) => MessageDispatcher.Deliver(this, methodName, value);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Deactivate();
        NotifyDestroy();
        if (parent is null) Scene.RemoveRoot(this);
        else parent.children.Remove(this);
        parent = null;
        MarkDestroyedRecursive();
    }

    private void Deactivate()
    {
        if (!ActiveInHierarchy) return;
        activeSelf = false;
        RefreshActive();
    }

    private void NotifyDestroy()
    {
        foreach (var component in components.ToArray())
        {
            if (component is Behaviour behaviour) host.Behaviours.Destroyed(behaviour);
        }

        foreach (var child in children.ToArray()) child.NotifyDestroy();
        foreach (var component in components.ToArray()) SafeDetach(component);
    }

    private void MarkDestroyedRecursive()
    {
        foreach (var child in children) child.MarkDestroyedRecursive();
        foreach (var component in components) component.MarkDestroyed();
        IsDestroyed = true;
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component is Behaviour behaviour)
        {
            host.Behaviours.Deactivate(behaviour);
            host.Behaviours.Destroyed(behaviour);
        }

        SafeDetach(component);
        components.Remove(component);
        component.MarkDestroyed();
    }

    private static void SafeDetach(Component component)
    {
        try
        {
            component.OnDetached();
        }
        catch (Exception exception)
        {
            Logging.Log.Exception(exception, $"{component.GetType().Name}.OnDetached");
        }
    }

    private void RefreshActive()
    {
        var shouldBeActive = activeSelf && (parent?.ActiveInHierarchy ?? true);
        if (shouldBeActive == ActiveInHierarchy) return;
        ActiveInHierarchy = shouldBeActive;
        if (shouldBeActive)
        {
            foreach (var component in components.ToArray())
            {
                if (component is Behaviour behaviour && !behaviour.IsDestroyed) host.Behaviours.Activate(behaviour);
            }
        }
        else
        {
            foreach (var component in components.ToArray())
            {
                if (component is Behaviour behaviour)
                {
                    host.Behaviours.Deactivate(behaviour);
                    host.Routines.StopAll(behaviour);
                }
            }
        }

        foreach (var child in children.ToArray()) child.RefreshActive();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in children) child.SetSceneRecursive(scene);
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDestroyedException($"scene object '{Name}'");
    }

    /// <summary>The first active object with this name in any loaded scene.</summary>
    public static SceneObject? FindByName(string name) => EngineHost.Current.Scenes.FindByName(name);

    /// <summary>An active object by path from a root ("Launch/UI/LaunchCanvas/emploading"); a leading '/' is allowed.</summary>
    public static SceneObject? Find(string path) => EngineHost.Current.Scenes.Find(path);

    public static SceneObject? FindWithTag(string tag) => EngineHost.Current.Scenes.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => EngineHost.Current.Scenes.FindAllWithTag(tag);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    private string FormatIndexedName() => indexedSecond < 0
        ? string.Create(CultureInfo.InvariantCulture, $"{indexedPrefix}[{indexedFirst}]")
        : string.Create(CultureInfo.InvariantCulture, $"{indexedPrefix}[{indexedFirst}][{indexedSecond}]");
}
