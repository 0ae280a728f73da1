namespace LuaFramework;

/// <summary>An object that receives the messages it registered interest in.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
