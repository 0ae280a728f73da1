namespace LuaFramework;

/// <summary>A framework component that receives the messages it registers for.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
