using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>
/// The process-wide message router. A name registered as a command reaches only a new instance
/// of that command; otherwise it reaches every view that asked for it, in registration order.
/// Commands and views run after the lock is released, so they may send or register freely.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class Controller : IController
{
    private static volatile IController? m_instance;
    private static readonly object m_staticSyncRoot = new();

    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    protected readonly object m_syncRoot = new();

    protected Controller() => InitializeController();

    /// <summary>The one controller of the process, created on first use.</summary>
    public static IController Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }

            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        // Registration order is the order views receive messages in.
        m_viewCmdMap = new OrderedDictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(message.Name, out var type))
            {
                commandType = type;
            }
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(message.Name)) (views ??= new List<IView>()).Add(view);
                }
            }
        }

        if (commandType is not null)
        {
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(message);
        }

        if (views is null) return;
        foreach (var view in views) view.OnMessage(message);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                {
                    if (!names.Contains(name)) names.Add(name);
                }
            }
            else
            {
                m_viewCmdMap[view] = new List<string>(commandNames);
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (var name in commandNames) names.Remove(name);
        }
    }
}
