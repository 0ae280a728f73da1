using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Shell.Tests.UI;

/// <summary>
/// A headless engine with a recording screen, scripted input and a Lua state with the shell's bindings:
/// arrange UI objects in C#, hand them to scripts as globals, step frames of 0.05 s (whole multiples
/// that keep hold timings exact) and assert what the scripts and the objects saw.
/// </summary>
internal sealed class UIScripts : IDisposable
{
    public const double Frame = 0.05;

    private readonly LuaState ownLua;

    public UIScripts()
    {
        Host = new HeadlessHost(frameSeconds: Frame);
        Input = new ScriptedInputSource();
        InputSystem.For(Host.Engine).Source = Input;
        UI = UISystem.For(Host.Engine);
        ownLua = new LuaState();
        GeneratedLuaBindings.Register(ownLua);
        Lua = ownLua;
        Root = new SceneObject("Canvas", ui: true);
        Root.AddComponent<Canvas>();
    }

    /// <summary>The 720x1280 recording screen (resizable).</summary>
    public RecordingRenderBackend Backend => Host.Recording;

    public HeadlessHost Host { get; }

    public ScriptedInputSource Input { get; }

    public UISystem UI { get; }

    /// <summary>The state scripts run in: the fixture's own, or one a test set (a Lua manager's).</summary>
    public LuaState Lua { get; set; }

    /// <summary>A screen-filling overlay canvas (1 unit = 1 pixel, origin at the screen centre).</summary>
    public SceneObject Root { get; }

    /// <summary>Screen pixels of a point relative to the screen centre.</summary>
    public Vector2 Screen(float x, float y) => new(Backend.ScreenWidth / 2f + x, Backend.ScreenHeight / 2f + y);

    public void Run(string chunk) => Lua.DoString(chunk);

    public T? Eval<T>(string expression) => LuaConvert.To<T>(Lua.DoString("return " + expression)[0]);

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>A UI object under <paramref name="parent"/>, anchored at its centre.</summary>
    public static SceneObject Rect(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent, worldPositionStays: false);
        o.Rect!.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        return o;
    }

    public void Dispose()
    {
        ownLua.Dispose();
        Host.Dispose();
    }
}
