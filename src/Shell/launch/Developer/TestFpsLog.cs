using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>A frame-rate counter for test builds: measures once a real second and draws the figure in red near the bottom-right corner.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public partial class TestFpsLog : Behaviour
{
    /// <summary>The name of the counter's own object, which developer mode creates.</summary>
    public const string ObjectName = "TestFpsLog";

    /// <summary>The last measured frames per second.</summary>
    public static float m_FPS;

    /// <summary>Real seconds between two measures.</summary>
    public float m_UpdateShowDeltaTime = 1f;

    /// <summary>Whether the figure is drawn.</summary>
    public bool show = true;

    private int frames;
    private double lastMeasure = double.NaN;
    private int shownFps = -1;
    private string shownText = "";

    public static float getFps() => m_FPS;

    protected override void Update()
    {
        var now = EngineHost.Current.Time.RealtimeSinceStartup;
        if (double.IsNaN(lastMeasure)) lastMeasure = now;
        frames++;
        var elapsed = now - lastMeasure;
        if (elapsed >= m_UpdateShowDeltaTime)
        {
            m_FPS = (float)(frames / elapsed);
            frames = 0;
            lastMeasure = now;
        }

        if (!show) return;
        if ((int)m_FPS != shownFps)
        {
            shownFps = (int)m_FPS;
            shownText = shownFps.ToString(CultureInfo.InvariantCulture);
        }

        var world = RenderWorld.Current;
        world.Labels.Label(new Rect(world.ScreenWidth - 50, world.ScreenHeight - 40, 100, 100), shownText, 28, Color.Red);
    }
}
