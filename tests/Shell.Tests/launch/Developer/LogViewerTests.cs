/*
 * Drives the log viewer and the circle gesture that can open it. Some tests feed points and times
 * straight into CircleGesture, while Stroke plays points through the scene's mouse, one step per
 * point, so that the real viewer reacts. The log tests write lines, step the scene and then read
 * ShownText. The last two load the main scene with and without the developer marker and check
 * which openers are switched on.
 */
using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Shell.Tests.launch.Screen;

namespace Tarnvale.Shell.Tests.launch.Developer;

public sealed class LogViewerTests : IDisposable
{
    private readonly MainScene scene = new();
    private readonly LogViewer viewer;

    /// <summary>
    /// The last tests use the viewer after loading a scene, so its holder is kept alive across
    /// loads.
    /// </summary>
    public LogViewerTests()
    {
        var holder = new SceneObject(LogViewer.ObjectName);
        holder.KeepAlive();
        viewer = holder.AddComponent<LogViewer>();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>Points on <paramref name="turns"/> turns of a circle of <paramref name="radius"/> pixels around the screen's middle.</summary>
    private static IEnumerable<Vector2> Circle(float turns, float radius = 120f, int pointsPerTurn = 24, bool clockwise = false)
    {
        var centre = new Vector2(MainScene.Width / 2f, MainScene.Height / 2f);
        // The loop includes the last step, so one turn gives 24 steps and 25 points, ending where
        // it began. Three quarters of a turn gives 18 steps of 15 degrees, which is 270 degrees.
        var steps = (int)(turns * pointsPerTurn);
        for (var i = 0; i <= steps; i++)
        {
            var angle = (clockwise ? -1 : 1) * i * 2 * MathF.PI / pointsPerTurn;
            yield return centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
    }

    private static IEnumerable<Vector2> Zigzag()
    {
        // Moves steadily right from x = 100 to 572 while y flips between 600 and 660, so there is
        // much movement but no turn around a centre.
        for (var i = 0; i < 60; i++) yield return new Vector2(100 + i * 8, i % 2 == 0 ? 600 : 660);
    }

    /// <summary>
    /// The first point presses the mouse and later ones only move it. Each is followed by a step so
    /// that the viewer sees every position, and the step after the release lets it see the end of
    /// the stroke.
    /// </summary>
    private void Stroke(IEnumerable<Vector2> points)
    {
        var first = true;
        foreach (var point in points)
        {
            if (first) scene.Input.PressMouse(point);
            else scene.Input.MousePosition = point;
            first = false;
            scene.Step();
        }

        scene.Input.ReleaseMouse();
        scene.Step();
    }

    public static TheoryData<string, int> Strokes => new()
    {
        { "two turns anticlockwise", 2 },
        { "two turns clockwise", 2 },
        { "one turn", 1 },
        { "three quarters", 0 },
        { "zigzag", 0 },
        { "jitter", 0 },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_stroke_counts_the_full_turns_it_draws(string stroke, int circles)
    {
        var points = stroke switch
        {
            "two turns anticlockwise" => Circle(2),
            "two turns clockwise" => Circle(2, clockwise: true),
            "one turn" => Circle(1),
            "three quarters" => Circle(0.75f),
            "zigzag" => Zigzag(),
            _ => Circle(3, radius: 3f),
        };
        var gesture = new CircleGesture();
        var time = 0.0;
        foreach (var point in points) gesture.Track(true, point, time += 0.016);
        // Reporting the button as up ends the stroke; the position passed with it is only a
        // default.
        gesture.Track(false, default, time);
        Assert.Equal(circles, gesture.Circles);
    }

    [Fact]
    public void Circles_of_quick_strokes_add_up_and_a_pause_starts_again()
    {
        var gesture = new CircleGesture();
        // One circle has 25 points at 16 ms, so it lasts 0.4 s. The second starts about 0.6 s
        // after the first ends and adds to it; the third comes more than 8 s later and starts the
        // count again at 1.
        void Draw(double start)
        {
            var time = start;
            foreach (var point in Circle(1)) gesture.Track(true, point, time += 0.016);
            gesture.Track(false, default, time);
        }

        Draw(0);
        Draw(1);
        Assert.Equal(2, gesture.Circles);
        Draw(10);
        Assert.Equal(1, gesture.Circles);
    }

    [Fact]
    public void Two_circles_on_the_screen_open_the_viewer_when_the_gesture_is_on()
    {
        // The gesture is still off, so these two circles must neither open the viewer nor count
        // later. If they did count, the single circle drawn after CirclesToOpen is set would
        // already open it.
        Stroke(Circle(2));
        Assert.False(viewer.IsOpen);

        viewer.CirclesToOpen = 2;
        Stroke(Circle(1));
        Assert.False(viewer.IsOpen);
        Stroke(Circle(1));
        Assert.True(viewer.IsOpen);
    }

    [Fact]
    public void An_error_opens_the_viewer_when_asked_and_shows_the_latest_lines()
    {
        Log.Error("first error while closed");
        scene.Step();
        Assert.False(viewer.IsOpen);

        // Switching the option on must not react to the error logged earlier. The info line and
        // step that follow prove this before a new error is logged.
        viewer.OpenOnError = true;
        Log.Info("an ordinary line");
        scene.Step();
        Assert.False(viewer.IsOpen);
        Log.Error("the bundle <b>ui</b> is missing");
        scene.Step();

        Assert.True(viewer.IsOpen);
        Assert.Contains("an ordinary line", viewer.ShownText);
        Assert.Contains("<color=", viewer.ShownText);
        // Each "<" in a logged message is shown as "‹", so a message cannot bring in its own
        // markup, while the viewer's own color tags remain.
        Assert.Contains("the bundle ‹b>ui‹/b> is missing", viewer.ShownText);
    }

    [Fact]
    public void The_viewer_keeps_to_the_latest_lines_and_follows_new_ones()
    {
        viewer.Open();
        for (var i = 0; i < 40; i++) Log.Info("line " + i);
        scene.Step();
        Assert.DoesNotContain("line 11\n", viewer.ShownText);
        Assert.EndsWith("line 39", viewer.ShownText);
        Assert.Equal(LogViewer.ShownLines, viewer.ShownText.Split('\n').Length);
    }

    [Fact]
    public void The_close_button_closes_it_and_it_opens_again_after_its_panel_was_destroyed()
    {
        viewer.Open();
        scene.Step();
        var close = viewer.SceneObject.FindChild("LogViewerPanel/Close")!;
        scene.Click(MainScene.CentreOf(close));
        Assert.False(viewer.IsOpen);

        // A soft restart destroys the panel (its name is not a survivor's); the viewer builds a new one.
        SceneObject.DestroyImmediate(viewer.SceneObject.FindChild("LogViewerPanel"));
        viewer.Open();
        Assert.True(viewer.IsOpen);
    }

    [Fact]
    public void Developer_mode_switches_both_openers_on()
    {
        // The marker must lie in the packaged folder before Load, because the mode is worked out
        // during the launch.
        File.WriteAllText(Path.Combine(scene.Packaged, DeveloperMarkers.DevelopMode), "QA");
        scene.Load();
        Assert.True(scene.Host.RunUntil(() => DevelopModeController.isDevelopMode(), 5));
        Assert.True(viewer.OpenOnError);
        Assert.Equal(2, viewer.CirclesToOpen);
    }

    [Fact]
    public void Without_developer_mode_the_openers_stay_off()
    {
        scene.Load();
        // A non-empty m_strOpenUpdate shows that the controller has done its work. Without this
        // wait the checks below would pass simply because nothing had run yet.
        Assert.True(scene.Host.RunUntil(() => DevelopModeController.m_strOpenUpdate.Length > 0, 5));
        Assert.False(viewer.OpenOnError);
        Assert.Equal(0, viewer.CirclesToOpen);
    }
}
