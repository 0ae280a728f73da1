using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// The base of the application facade: message routing through the controller, and the registry
/// of named managers, each a component on the host object "GameManager".
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class Facade
{
    protected IController? m_controller;
    private static SceneObject? m_GameManager;
    private static Dictionary<string, object> m_Managers = new();

    protected Facade() => InitFramework();

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    /// <summary>The host object; found again by its scene name when the cached one is gone.</summary>
    public static SceneObject? AppGameManager
    {
        get
        {
            if (m_GameManager is null || m_GameManager.IsDestroyed) m_GameManager = SceneObject.FindByName(ManagerName.Game);
            return m_GameManager;
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    /// <summary>Dispatches a message now; every command and view it reaches has run when this returns.</summary>
    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body, null));

    /// <summary>
    /// The manager registered under <paramref name="typeName"/>, or a new <typeparamref name="T"/>
    /// added to the host object and registered. The new component's creation callback has run when
    /// this returns.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            return existing as T ?? throw new InvalidCastException($"Manager '{typeName}' is a {existing.GetType().Name}, not a {typeof(T).Name}.");
        }

        var host = AppGameManager ?? throw new InvalidOperationException($"No active scene object named \"{ManagerName.Game}\" to add the manager '{typeName}' to.");
        var manager = host.AddComponent<T>();
        m_Managers[typeName] = manager;
        return manager;
    }

    /// <summary>Registers an existing object under a name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>The manager registered under the name as <typeparamref name="T"/>, or null.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return null;
        return manager as T;
    }

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out var manager)) return;
        if (manager is Component component) SceneObject.Destroy(component);
    }

    /// <summary>Finds the host object again and empties the registry.</summary>
    public virtual void Release()
    {
        m_GameManager = SceneObject.FindByName(ManagerName.Game);
        if (m_Managers.Count > 0) Log.Info($"Facade releases {m_Managers.Count} managers");
        m_Managers = new Dictionary<string, object>();
    }
}
