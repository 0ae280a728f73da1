namespace LuaFramework;

/// <summary>A stateless handler created for one dispatch of the message it is registered for.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
