namespace LuaFramework;

/// <summary>The entry component of the main scene: starts the application facade.</summary>
public class Main : Base
{
    protected override void Start() => AppFacade.Instance.StartUp();
}
