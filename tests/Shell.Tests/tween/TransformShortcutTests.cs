/*
 * Calls every listed transform shortcut from Lua on a child object whose parent stands away from
 * the origin, so world and local results differ. The constructor publishes the child's transform
 * as the Lua global `t` and the child itself as `go`. The table `Members` feeds one theory that
 * checks refusal, target and end value for each shortcut, while the other tests look at values on
 * the way, waypoints, blending and the calls that kill or complete by target. Time moves only
 * through `scripts.Advance`, and vectors that may carry rounding are compared with `AssertClose`.
 */
using System.Numerics;
using Tarnvale.Engine.Core;

namespace Tarnvale.Shell.Tests.Tween;

/// <summary>
/// The transform shortcuts of <see cref="GameTween"/> called from Lua: each refuses a scene object (nil),
/// moves its property on a transform, carries the transform as target, and lands on its end value.
/// </summary>
public sealed class TransformShortcutTests : IDisposable
{
    /// <summary>
    /// The offset shows in the expected values: moving world Y to 3 gives (10, 3, 0), while moving
    /// local Y to 2 gives (0, 2, 0).
    /// </summary>
    private static readonly Vector3 ParentAt = new(10f, 0f, 0f);
    private readonly ScriptTweens scripts = new();
    private readonly Transform transform;

    public TransformShortcutTests()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = ParentAt;
        var child = new SceneObject("child");
        // With `worldPositionStays` false the child keeps its local position of zero and so stands
        // at (10, 0, 0) in the world. Keeping the world position would leave it at the origin with
        // a local X of -10, and the expected values would no longer hold.
        child.SetParent(parent, worldPositionStays: false);
        transform = child.Transform;
        scripts.Lua.SetGlobal("t", transform);
        scripts.Lua.SetGlobal("go", child);
    }

    public void Dispose() => scripts.Dispose();

    // Each call is written with {0} for the object; the property read at the end and its expected value.
    public static TheoryData<string, string, Vector3> Members => new()
    {
        { "DOMove({0}, Vector3(4, 8, 0), 1)", "Position", new(4f, 8f, 0f) },
        { "DOMoveX({0}, 3, 1)", "Position", new(3f, 0f, 0f) },
        { "DOMoveY({0}, 3, 1)", "Position", new(10f, 3f, 0f) },
        { "DOMoveZ({0}, 3, 1)", "Position", new(10f, 0f, 3f) },
        { "DOLocalMove({0}, Vector3(1, 2, 3), 1)", "LocalPosition", new(1f, 2f, 3f) },
        { "DOLocalMoveX({0}, 2, 1)", "LocalPosition", new(2f, 0f, 0f) },
        { "DOLocalMoveY({0}, 2, 1)", "LocalPosition", new(0f, 2f, 0f) },
        { "DOLocalMoveZ({0}, 2, 1)", "LocalPosition", new(0f, 0f, 2f) },
        { "DOJump({0}, Vector3(14, 0, 0), 2, 3, 1)", "Position", new(14f, 0f, 0f) },
        { "DOLocalJump({0}, Vector3(4, 0, 0), 2, 3, 1)", "LocalPosition", new(4f, 0f, 0f) },
        { "DORotate({0}, Vector3(0, 90, 0), 1)", "EulerAngles", new(0f, 90f, 0f) },
        { "DOLocalRotate({0}, Vector3(0, 0, 45), 1, XRotateMode.Fast)", "LocalEulerAngles", new(0f, 0f, 45f) },
        { "DOLookAt({0}, Vector3(20, 0, 0), 1, XAxisConstraint.None, Vector3(0, 1, 0))", "EulerAngles", new(0f, 90f, 0f) },
        { "DOScaleV({0}, Vector3(2, 3, 4), 1)", "LocalScale", new(2f, 3f, 4f) },
        { "DOScale({0}, 2, 1)", "LocalScale", new(2f, 2f, 2f) },
        { "DOScaleX({0}, 2, 1)", "LocalScale", new(2f, 1f, 1f) },
        { "DOScaleY({0}, 2, 1)", "LocalScale", new(1f, 2f, 1f) },
        { "DOScaleZ({0}, 2, 1)", "LocalScale", new(1f, 1f, 2f) },
        { "DOPath({0}, { Vector3(10, 5, 0), Vector3(20, 5, 0) }, 1, XPathType.CatmullRom, XPathMode.Full3D, 10, Color(1, 0, 0, 1))", "Position", new(20f, 5f, 0f) },
        { "DOLocalPath({0}, { Vector3(0, 5, 0), Vector3(5, 5, 0) }, 1, XPathType.Linear, XPathMode.Ignore, 5, Color(1, 1, 1, 1))", "LocalPosition", new(5f, 5f, 0f) },
        { "DOPunchPosition({0}, Vector3(5, 0, 0), 1, 10, 1, false)", "LocalPosition", Vector3.Zero },
        { "DOPunchRotation({0}, Vector3(0, 0, 30), 1, 10, 1)", "LocalEulerAngles", Vector3.Zero },
        { "DOPunchScale({0}, Vector3(1, 1, 1), 1, 10, 1)", "LocalScale", Vector3.One },
        { "DOShakePosition({0}, 1, Vector3(1, 1, 1), 10, 90)", "LocalPosition", Vector3.Zero },
        { "DOShakeRotation({0}, 1, Vector3(0, 0, 20), 10, 90)", "LocalEulerAngles", Vector3.Zero },
        { "DOShakeRotation({0}, 1, 20, 10, 90)", "LocalEulerAngles", Vector3.Zero },
        { "DOShakeScale({0}, 1, Vector3(0.5, 0.5, 0.5), 10, 90)", "LocalScale", Vector3.One },
        { "DOShakeScale({0}, 1, 0.5, 10, 90)", "LocalScale", Vector3.One },
        { "DOBlendableMoveBy({0}, Vector3(1, 2, 0), 1, false)", "Position", new(11f, 2f, 0f) },
        { "DOBlendableLocalMoveBy({0}, Vector3(1, 2, 0), 1, false)", "LocalPosition", new(1f, 2f, 0f) },
        { "DOBlendableRotateBy({0}, Vector3(0, 90, 0), 1, XRotateMode.Fast)", "EulerAngles", new(0f, 90f, 0f) },
        { "DOBlendableLocalRotateBy({0}, Vector3(0, 0, 30), 1, XRotateMode.LocalAxisAdd)", "LocalEulerAngles", new(0f, 0f, 30f) },
        { "DOBlendableScaleBy({0}, Vector3(1, 1, 1), 1)", "LocalScale", new(2f, 2f, 2f) },
    };

    /// <summary>
    /// Expected values follow from the start state. The look-at case faces from (10, 0, 0) to (20,
    /// 0, 0), straight along X, so the yaw is 90; the world blend by (1, 2, 0) ends at (11, 2, 0).
    /// Punches and shakes end at the value they began with, zero or a scale of one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void A_member_moves_a_transform_to_its_end_and_gives_nil_for_a_scene_object(string call, string property, Vector3 expected)
    {
        // `Replace` is used rather than `string.Format` because the path calls contain Lua table
        // braces, which a format string would reject.
        Assert.True(scripts.IsNil("GameTween." + call.Replace("{0}", "go")));
        Assert.True(scripts.IsNil("GameTween." + call.Replace("{0}", "nil")));

        scripts.Run("handle = GameTween." + call.Replace("{0}", "t"));
        Assert.True(scripts.Eval<bool>("handle:IsActive()"));
        scripts.Advance(0.5);
        // The count of 1 proves two things: the tween carries `t` as its target, and the refused
        // calls above left no tween on it. Passing true completes the tween from halfway, so the
        // end value can be read at once.
        Assert.Equal(1, scripts.Eval<int>("GameTween.Kill(t, true)"));
        AssertClose(expected, scripts.Eval<Vector3>("t." + property));
        Assert.False(scripts.Eval<bool>("handle:IsActive()"));
    }

    /// <summary>
    /// The jump fits this list because its world target (10, 0, 0) is where the child already
    /// stands, so only the hop moves it.
    /// </summary>
    [Theory]
    [InlineData("DOPunchPosition(t, Vector3(5, 0, 0), 1, 10, 1, false)", "LocalPosition")]
    [InlineData("DOShakePosition(t, 1, Vector3(3, 3, 3), 10, 90)", "LocalPosition")]
    [InlineData("DOShakeRotation(t, 1, 40, 10, 90)", "LocalEulerAngles")]
    [InlineData("DOJump(t, Vector3(10, 0, 0), 2, 1, 1)", "LocalPosition")]
    public void Effects_move_the_value_on_the_way_and_settle_where_it_started(string call, string property)
    {
        // The start is read before the call, so the distance measures the effect alone.
        var start = scripts.Eval<Vector3>("t." + property);
        scripts.Run("GameTween." + call);
        scripts.Advance(0.25);
        Assert.True(Vector3.Distance(start, scripts.Eval<Vector3>("t." + property)) > 0.1f);
        // This brings the total to 1.25 seconds, past the one-second length, so the effect has
        // ended and settled.
        scripts.Advance(1);
        AssertClose(start, scripts.Eval<Vector3>("t." + property));
    }

    /// <summary>
    /// The jump goes to its own starting point with one hop of power 3 over a second, so the top
    /// comes at 0.5 with Y at 3. `From` hands the same handle back without disturbing the hop,
    /// while `ChangeEndValue` raises an error that pcall catches.
    /// </summary>
    [Fact]
    public void A_jump_hops_as_high_as_its_power_and_its_handle_is_a_sequence()
    {
        scripts.Run("""
            jump = GameTween.DOLocalJump(t, Vector3(0, 0, 0), 3, 1, 1, false)
            same = jump:From(false) == jump
            ok = pcall(function() jump:ChangeEndValue(Vector3(1, 1, 1), 1, false) end)
            """);
        Assert.True(scripts.Eval<bool>("same"));
        Assert.False(scripts.Eval<bool>("ok"));
        scripts.Advance(0.5);
        Assert.Equal(3f, transform.LocalPosition.Y, 0.01f);
    }

    /// <summary>
    /// Index 0 is the starting point and 1 to 3 are the given waypoints. With a linear ease X is
    /// 1.5 at half time, so only 0 and 1 have been reported; another ease could pass the points at
    /// other times.
    /// </summary>
    [Fact]
    public void A_path_reports_each_waypoint_it_reaches()
    {
        scripts.Run("""
            reached = {}
            GameTween.DOLocalPath(t, { Vector3(1, 0, 0), Vector3(2, 0, 0), Vector3(3, 0, 0) }, 1, XPathType.Linear, XPathMode.Ignore, 10, Color(1, 1, 1, 1))
              :SetEase(XEase.Linear)
              :OnWaypointChange(function(i) reached[#reached + 1] = i end)
            """);
        scripts.Advance(0.5);
        Assert.Equal("0,1", scripts.Eval<string>("table.concat(reached, ',')"));
        scripts.Advance(0.5);
        Assert.Equal("0,1,2,3", scripts.Eval<string>("table.concat(reached, ',')"));
    }

    /// <summary>
    /// Each tween adds only its own change, so X ends at 2 + 1 and Y at 3. Tweens that wrote
    /// absolute positions would overwrite one another, leaving just one of the results.
    /// </summary>
    [Fact]
    public void Blendable_moves_on_one_transform_add_up()
    {
        scripts.Run("""
            GameTween.DOBlendableLocalMoveBy(t, Vector3(2, 0, 0), 1, false)
            GameTween.DOBlendableLocalMoveBy(t, Vector3(0, 3, 0), 0.5, false)
            GameTween.DOBlendableLocalMoveBy(t, Vector3(1, 0, 0), 1, false)
            """);
        scripts.Advance(1);
        AssertClose(new Vector3(3f, 3f, 0f), transform.LocalPosition);
    }

    /// <summary>
    /// Without the second argument the tween stops where it is: 8 × 0.5 = 4.
    /// </summary>
    [Fact]
    public void Kill_by_target_leaves_the_value_where_it_stands_unless_asked_to_complete()
    {
        scripts.Run("""
            completed = false
            GameTween.DOLocalMoveX(t, 8, 1):SetEase(XEase.Linear):OnComplete(function() completed = true end)
            """);
        scripts.Advance(0.5);
        Assert.Equal(1, scripts.Eval<int>("GameTween.Kill(t)"));
        Assert.Equal(4f, transform.LocalPosition.X);
        Assert.False(scripts.Eval<bool>("completed"));
        // The first kill already removed the tween, so asking for completion now finds nothing to
        // count.
        Assert.Equal(0, scripts.Eval<int>("GameTween.Kill(t, true)"));
    }

    /// <summary>
    /// The return value counts the tweens completed. Both moves jump to their ends, yet `completed`
    /// stays 0 until the call passes true.
    /// </summary>
    [Fact]
    public void Complete_by_target_skips_the_callbacks_unless_asked()
    {
        scripts.Run("""
            completed = 0
            function done() completed = completed + 1 end
            GameTween.DOLocalMoveX(t, 8, 1):OnComplete(done)
            GameTween.DOLocalMoveY(t, 6, 1):OnComplete(done)
            """);
        Assert.Equal(2, scripts.Eval<int>("GameTween.DOComplete(t)"));
        Assert.Equal(new Vector3(8f, 6f, 0f), transform.LocalPosition);
        Assert.Equal(0, scripts.Eval<int>("completed"));

        scripts.Run("GameTween.DOLocalMoveZ(t, 5, 1):OnComplete(done)");
        // A count of 1 also shows that the two tweens completed earlier are no longer found by
        // target.
        Assert.Equal(1, scripts.Eval<int>("GameTween.DOComplete(t, true)"));
        Assert.Equal(1, scripts.Eval<int>("completed"));
    }

    /// <summary>
    /// A tween can outlive the object it moves. It has to end on a later step without a warning or
    /// error in the log, and a new shortcut on the dead transform must give nil, as it does for a
    /// scene object.
    /// </summary>
    [Fact]
    public void A_destroyed_transform_gives_nil_and_its_running_tween_ends_quietly()
    {
        // The capture opens before the tween starts, so it covers the whole life of the tween.
        using var log = new CapturedLog();
        scripts.Run("running = GameTween.DOLocalMove(t, Vector3(5, 5, 5), 1)");
        scripts.Advance(0.25);
        SceneObject.DestroyImmediate(transform.SceneObject);
        scripts.Advance(0.25);
        Assert.False(scripts.Eval<bool>("running:IsActive()"));
        Assert.True(scripts.IsNil("GameTween.DOMove(t, Vector3(1, 1, 1), 1)"));
        Assert.DoesNotContain(log.Entries, e => e.Level >= Tarnvale.Engine.Logging.LogLevel.Warning);
    }

    /// <summary>
    /// Compares by distance, so small rounding on all axes together must stay below 0.001. Angles
    /// are not wrapped: 360 against 0 would count as 360 apart.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
