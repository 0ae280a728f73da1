using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Rendering;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Shell.Tests.camera;

/// <summary>
/// A headless 720×1280 screen with a camera and one scripted finger. Frames last 0.05 s (exact
/// enough for the 0.2-second camera tweens to finish in four frames) and every finger call is one frame.
/// </summary>
internal sealed class TouchWorld : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;
    public const double Frame = 0.05;
    private LuaState? lua;

    public TouchWorld(Vector3 cameraAt)
    {
        var backend = new RecordingRenderBackend(Width, Height);
        Host = new HeadlessHost(new CanvasFrameRenderer(backend), frameSeconds: Frame);
        Input = new ScriptedInputSource();
        InputSystem.For(Host.Engine).Source = Input;
        UISystem.For(Host.Engine).ScreenSize = () => new Vector2(Width, Height);
        EventSystem.For(Host.Engine);
        Camera = new SceneObject("Main Camera").AddComponent<Camera>();
        Camera.Transform.LocalPosition = cameraAt;
        DragEvent.isDraged = false;
        UITouchDetect.s_bIsTouchOnUI = false;
    }

    public HeadlessHost Host { get; }

    public ScriptedInputSource Input { get; }

    public Camera Camera { get; }

    public Vector3 CameraAt => Camera.Transform.LocalPosition;

    /// <summary>A Lua state with the shell's bindings, made on first use.</summary>
    public LuaState Lua
    {
        get
        {
            if (lua is not null) return lua;
            lua = new LuaState();
            GeneratedLuaBindings.Register(lua);
            return lua;
        }
    }

    /// <summary>Puts finger 0 down at (x, y), or moves it there, and runs one frame.</summary>
    public void Finger(float x, float y)
    {
        Input.TouchScreen(0, new Vector2(x, y));
        Host.Step(Frame);
    }

    /// <summary>Puts the finger down at y, then moves it through each of <paramref name="ys"/>, a frame each.</summary>
    public void Drag(float x, float downAt, params float[] ys)
    {
        Finger(x, downAt);
        foreach (var y in ys) Finger(x, y);
    }

    /// <summary>Lifts the finger and runs one frame (the touch ends in it).</summary>
    public void Lift()
    {
        Input.Lift(0);
        Host.Step(Frame);
    }

    /// <summary>Lets the engine run for a while with no touch (tweens finish).</summary>
    public void Wait(double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) Host.Step(Frame);
    }

    public void Dispose()
    {
        lua?.Dispose();
        Host.Dispose();
        DragEvent.isDraged = false;
        UITouchDetect.s_bIsTouchOnUI = false;
    }
}
