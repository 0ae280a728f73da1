using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.References;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// The framework's script-driven base component: the global Lua module named after the object gets
/// its "Awake" and "Start", button clicks reach registered Lua functions, and "OnClick" messages
/// reach the module's "OnClick".
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class LuaBehaviour : View
{
    protected readonly Dictionary<string, LuaFunction> buttons = new();

    /// <summary>Unused by the shell; free for scripts.</summary>
    public string data = "";

    protected override void Awake() => CallScript("Awake", SceneObject);

    protected override void Start() => CallScript("Start");

    /// <summary>
    /// Calls <paramref name="func"/> with the object when the object's button is clicked. The behaviour
    /// owns the function from here on: a refused registration releases it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object has no button.</exception>
    /// <exception cref="ArgumentException">A function is already registered for an object of that name.</exception>
    public void AddClick(SceneObject go, LuaFunction? func)
    {
        if (func is null) return;
        var button = go.GetComponent<UIButton>();
        if (button is null)
        {
            func.Dispose();
            throw new InvalidOperationException($"'{go.Name}' has no UIButton to add a click to.");
        }

        if (!buttons.TryAdd(go.Name, func))
        {
            func.Dispose();
            throw new ArgumentException($"A click function is already registered for '{go.Name}'; remove it with RemoveClick first.", nameof(go));
        }

        button.OnClick.AddListener(() => func.Invoke(go));
    }

    /// <summary>Releases the function registered for the object; the button's listener stays.</summary>
    public void RemoveClick(SceneObject go)
    {
        if (!buttons.Remove(go.Name, out var func)) return;
        func.Dispose();
    }

    /// <summary>Releases every registered function.</summary>
    public void ClearClick()
    {
        foreach (var func in buttons.Values) func.Dispose();
        buttons.Clear();
    }

    protected virtual void OnClick() => CallScript("OnClick");

    protected virtual void OnClickEvent(SceneObject go) => CallScript("OnClick", go);

    protected override void OnDestroy()
    {
        ClearClick();
        Util.ClearMemory();
        Util.ClearMemory();
    }

    private void CallScript(string function, params object?[] args) => LuaManager?.CallFunction(Name + "." + function, args);
}
