/*
 * Tests tweens that have no target object and instead read and write a value through Lua
 * functions. The constructor defines the globals v and col with a getter and a setter for each;
 * tweens change them as time advances, and the tests read them back as script expressions. Results
 * are mostly compared as formatted text, which hides float rounding.
 */
namespace Tarnvale.Shell.Tests.Tween;

/// <summary>The members of <see cref="GameTween"/> on no object: values read and written through script functions.</summary>
public sealed class ScriptValueTweenTests : IDisposable
{
    private readonly ScriptTweens scripts = new();

    public ScriptValueTweenTests()
    {
        scripts.Run("""
            v = Vector3(1, 2, 3)
            function getV() return v end
            function setV(x) v = x end
            col = Color(1, 1, 1, 1)
            function getC() return col end
            function setC(x) col = x end
            """);
    }

    public void Dispose() => scripts.Dispose();

    [Fact]
    public void To_hands_the_script_every_value_from_start_to_end()
    {
        scripts.Run("""
            seen = {}
            GameTween.To(function(x) seen[#seen + 1] = x end, 2, 4, 0.5):SetEase(XEase.Linear)
            """);
        scripts.Advance(0.5);
        // Half a second is four frames of 0.125, each moving the value by 0.5. The setter first
        // runs after one frame, so the list begins with 2.5 and not with 2.
        Assert.Equal("2.5 3.0 3.5 4.0", scripts.Eval<string>("table.concat((function() local t = {} for i, x in ipairs(seen) do t[i] = string.format('%.1f', x) end return t end)(), ' ')"));
    }

    [Fact]
    public void Punch_and_shake_move_the_script_value_and_settle_where_it_was()
    {
        scripts.Run("p = GameTween.Punch(getV, setV, Vector3(0, 4, 0), 4, 10, 1)");
        scripts.Advance(0.125);
        Assert.True(scripts.Eval<double>("v.y") > 2.5);
        // Together with the first frame this makes 4.125 seconds, just past the punch's four.
        scripts.Advance(4);
        Assert.Equal("1.00 2.00 3.00", scripts.Eval<string>("string.format('%.2f %.2f %.2f', v.x, v.y, v.z)"));

        scripts.Run("GameTween.Shake(getV, setV, 1, 2, 10, 90, true)");
        scripts.Advance(0.25);
        // The last argument keeps the shake off Z, so Z stays at exactly 3 while X or Y moves.
        Assert.Equal(3.0, scripts.Eval<double>("v.z"));
        Assert.True(scripts.Eval<bool>("v.x ~= 1 or v.y ~= 2"));
        scripts.Advance(1);
        Assert.Equal("1.00 2.00 3.00", scripts.Eval<string>("string.format('%.2f %.2f %.2f', v.x, v.y, v.z)"));
    }

    [Fact]
    public void To_alpha_changes_only_the_alpha_of_the_script_colour()
    {
        scripts.Run("GameTween.ToAlpha(getC, setC, 0, 1):SetEase(XEase.Linear)");
        scripts.Advance(0.5);
        Assert.Equal("1.00 1.00 1.00 0.50", scripts.Eval<string>("string.format('%.2f %.2f %.2f %.2f', col.r, col.g, col.b, col.a)"));
    }

    [Fact]
    public void To_array_visits_the_points_in_turn_each_leg_in_its_own_time()
    {
        scripts.Run("GameTween.ToArray(getV, setV, { Vector3(5, 2, 3), Vector3(5, 6, 3) }, { 0.5, 1 }):SetEase(XEase.Linear)");
        scripts.Advance(0.5);
        Assert.Equal("5.00 2.00", scripts.Eval<string>("string.format('%.2f %.2f', v.x, v.y)"));
        scripts.Advance(0.5);
        // The second leg lasts one second, so half a second into it Y is midway between 2 and 6.
        Assert.Equal("5.00 4.00", scripts.Eval<string>("string.format('%.2f %.2f', v.x, v.y)"));
    }

    [Fact]
    public void A_getter_that_returns_nothing_ends_its_tween_with_an_error_that_says_so()
    {
        // Created before the tween runs, so the error logged during the next frame is captured.
        using var log = new CapturedLog();
        scripts.Run("bad = GameTween.Punch(function() end, setV, Vector3(1, 0, 0), 1)");
        scripts.Advance(0.125);
        Assert.False(scripts.Eval<bool>("bad:IsActive()"));
        Assert.Contains(log.Entries, e => e.Message.Contains("failed and was killed") && (e.StackTrace ?? e.Message).Length > 0);
    }
}
