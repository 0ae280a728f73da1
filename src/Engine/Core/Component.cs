using Tarnvale.Engine.Hosting;
namespace Tarnvale.Engine.Core;

/// <summary>
/// A part of a scene object. Components are created by <see cref="SceneObject.AddComponent{T}"/>
/// (or by a scene or template), never attached by hand.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    /// <summary>The object this component is on. Throws once the component is destroyed.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new ObjectDestroyedException(GetType().Name);

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>True once the component (or its object) was destroyed; calls on it then fail.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of the given type on this component's object, or null.</summary>
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    /// <summary>The first component on this component's object whose type has this name (short or full), or null.</summary>
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called right after the component joins its object, before AddComponent returns.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component is destroyed, after any behaviour callbacks.</summary>
    protected internal virtual void OnDetached()
    {
    }

    /// <summary>Called when the object's parent changed.</summary>
    protected internal virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// The engine this component's object lives in, read from the object rather than the ambient
    /// <see cref="EngineHost.Current"/> (a flow-local lookup), for code that runs every frame.
    /// </summary>
    protected EngineHost Host => sceneObject?.Host ?? EngineHost.Current;

    internal void Bind(SceneObject owner) => sceneObject = owner;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        sceneObject = null;
    }

    internal SceneObject? OwnerOrNull => sceneObject;

    public override string ToString() => sceneObject is null ? $"{GetType().Name} (destroyed)" : $"{sceneObject.Name} ({GetType().Name})";
}
