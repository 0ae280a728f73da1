using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>The application facade: one per start of the game, released by the soft restart.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    /// <summary>The facade, created on first use.</summary>
    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Empties the registry, runs the start-up command once, then forgets it.</summary>
    public void StartUp()
    {
        base.Release();
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Clears the singleton, so the next <see cref="Instance"/> builds a fresh facade.</summary>
    public new static void Release() => _instance = null;
}
