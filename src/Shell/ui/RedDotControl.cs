using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.Runtime;

/// <summary>
/// A notification dot that the script RedDotManager shows and hides through the object's visibility
/// group: registered while the object is enabled, asked to evaluate by <see cref="Check"/>, removed
/// when disabled (except while the app quits). Hidden until the script says otherwise.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class RedDotControl : Behaviour
{
    /// <summary>The game's Lua state, stored by the Lua manager when it creates it.</summary>
    public static LuaState? mainLua;

    /// <summary>The dot's key.</summary>
    public string dotKey = "";

    /// <summary>The object's visibility group (alpha and input flag).</summary>
    public VisibilityGroup? canvas;

    /// <summary>Set when the app quits, so the dots going away then are not removed one by one.</summary>
    public bool breakDestroy;

    /// <summary>Asks the script to evaluate the dot.</summary>
    public void Check() => CallManager("RedDotManager.call", dotKey, null, withGroup: false);

    protected override void Awake()
    {
        canvas = GetComponent<VisibilityGroup>();
        if (canvas is not null) canvas.Alpha = 0f;
    }

    protected override void OnEnable()
    {
        if (mainLua is not null) CallManager("RedDotManager.regist", dotKey, canvas, withGroup: true);
    }

    protected override void OnApplicationQuit() => breakDestroy = true;

    protected override void OnDisable()
    {
        if (!breakDestroy) CallManager("RedDotManager.remove", dotKey, canvas, withGroup: true);
        if (canvas is { IsDestroyed: false }) canvas.Alpha = 0f;
    }

    private static void CallManager(string path, string key, VisibilityGroup? group, bool withGroup)
    {
        if (mainLua is not { IsOpen: true } lua) return;
        using var function = lua.GetFunction(path);
        if (function is null) return;
        if (withGroup) function.Invoke(key, group);
        else function.Invoke(key);
    }
}
