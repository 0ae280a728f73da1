namespace LuaFramework;

/// <summary>The base of the framework's commands; does nothing by itself.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
