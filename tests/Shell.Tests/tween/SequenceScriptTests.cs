/*
 * Builds tween sequences from Lua chunks, moves time on by hand and checks where each part of the
 * timeline stands. Each test loads the shared Lua text `Parts`, which resets the globals a, b, c
 * and `log`, runs its own chunk, then calls `scripts.Advance` and reads the globals back. Advances
 * add up within a test, so an assertion depends on the time passed before it. xUnit makes a new
 * instance for each test case, so no Lua state or tween carries over.
 */
namespace Tarnvale.Shell.Tests.Tween;

/// <summary>Sequences built from Lua: placement by append, join, insert and prepend, intervals and callbacks.</summary>
public sealed class SequenceScriptTests : IDisposable
{
    // Three numbers a, b and c, each with a linear tween from 0 to 1 over its given length, and a log of callbacks.
    private const string Parts = """
        a, b, c = 0, 0, 0
        log = {}
        function mark(name) return function() log[#log + 1] = name end end
        function part(name, seconds)
          return GameTween.To(function(v) _G[name] = v end, 0, 1, seconds):SetEase(XEase.Linear)
        end

        """;

    private readonly ScriptTweens scripts = new();

    public void Dispose() => scripts.Dispose();

    /// <summary>
    /// Three fixed decimals give one string to compare and keep tiny float errors out of it.
    /// </summary>
    private string Values() => scripts.Eval<string>("string.format('%.3f %.3f %.3f', a, b, c)")!;

    [Fact]
    public void Append_join_insert_and_intervals_place_the_tweens_on_one_timeline()
    {
        // The parts land at a 0 to 1, b 0 to 0.5 (joined to a's start), a gap to 1.5, c 1.5 to
        // 2.5, and a second b at 0.25 to 0.75, hence the length of 2.5.
        scripts.Run(Parts + """
            seq = GameTween.Sequence()
            same = seq:Append(part('a', 1)) == seq
            seq:Join(part('b', 0.5)):AppendInterval(0.5):Append(part('c', 1)):Insert(0.25, part('b', 0.5))
            """);
        Assert.True(scripts.Eval<bool>("same"));
        Assert.Equal(2.5f, scripts.Eval<float>("seq:Duration(true)"));

        // At 0.5 the first b tween has reached 1 while the inserted one is at (0.5 - 0.25) / 0.5,
        // and the inserted one's write is what remains.
        scripts.Advance(0.5);
        Assert.Equal("0.500 0.500 0.000", Values());
        scripts.Advance(1);
        Assert.Equal("1.000 1.000 0.000", Values());
        scripts.Advance(0.5);
        Assert.Equal("1.000 1.000 0.500", Values());
        scripts.Advance(0.5);
        Assert.Equal("1.000 1.000 1.000", Values());
        Assert.False(scripts.Eval<bool>("seq:IsActive()"));
    }

    [Fact]
    public void Prepend_moves_everything_later_and_prepended_intervals_wait()
    {
        // Each prepend shifts what is already placed: b pushes a to 1 to 2, then the interval
        // pushes b to 0.5 to 1.5 and a to 1.5 to 2.5.
        scripts.Run(Parts + """
            seq = GameTween.Sequence():Append(part('a', 1)):Prepend(part('b', 1)):PrependInterval(0.5)
            """);
        Assert.Equal(2.5f, scripts.Eval<float>("seq:Duration(true)"));
        scripts.Advance(1);
        Assert.Equal("0.000 0.500 0.000", Values());
        scripts.Advance(1);
        Assert.Equal("0.500 1.000 0.000", Values());
    }

    [Fact]
    public void Callbacks_fire_in_timeline_order_as_the_playhead_passes_them()
    {
        scripts.Run(Parts + """
            seq = GameTween.Sequence()
              :AppendCallback(mark('start'))
              :Append(part('a', 1))
              :AppendCallback(mark('after a'))
              :InsertCallback(0.5, mark('half'))
              :PrependCallback(mark('first'))
              :OnComplete(mark('complete'))
            """);
        // Both callbacks sit at time 0, and there the order of adding decides, so the prepended
        // one comes second.
        scripts.Advance(0.25);
        Assert.Equal("start,first", scripts.Eval<string>("table.concat(log, ',')"));
        scripts.Advance(1);
        Assert.Equal("start,first,half,after a,complete", scripts.Eval<string>("table.concat(log, ',')"));
    }

    [Fact]
    public void Loops_controls_and_queries_work_on_the_sequence_as_a_whole()
    {
        scripts.Run(Parts + """
            seq = GameTween.Sequence():Append(part('a', 1)):SetLoops(2, XLoopType.Yoyo):SetAutoKill(false)
            """);
        // At 1.5 the second, mirrored loop is halfway back; 1.5 of 2 seconds gives 0.75.
        scripts.Advance(1.5);
        Assert.Equal("0.500 0.000 0.000", Values());
        Assert.Equal(0.75f, scripts.Eval<float>("seq:ElapsedPercentage()"));
        scripts.Run("seq:Goto(0.25, false)");
        Assert.Equal("0.250 0.000 0.000", Values());
        scripts.Run("seq:Complete()");
        Assert.True(scripts.Eval<bool>("seq:IsComplete()"));
    }

    [Fact]
    public void A_tween_placed_in_a_sequence_is_driven_by_it()
    {
        // Pausing the inner handle must not matter, since the sequence sets its position: 1.5 less
        // the interval of 1 is 0.5.
        scripts.Run(Parts + """
            inner = part('a', 1)
            seq = GameTween.Sequence():AppendInterval(1):Append(inner)
            inner:Pause()
            """);
        scripts.Advance(1.5);
        Assert.Equal("0.500 0.000 0.000", Values());
        scripts.Run("seq:Pause()");
        scripts.Advance(0.25);
        Assert.Equal("0.500 0.000 0.000", Values());
    }

    [Theory]
    [InlineData("GameTween.Sequence():Append(nil)", "nil")]
    [InlineData("GameTween.Sequence():AppendCallback(nil)", "needs a function")]
    [InlineData("GameTween.Sequence():Append(XTween.New())", "not alive")]
    [InlineData("local s = GameTween.Sequence() s.tween = part('a', 1).tween s:AppendInterval(1)", "not a sequence")]
    public void Placing_something_that_cannot_be_placed_is_a_script_error(string chunk, string message)
    {
        // `Parts` runs outside the pcall, so a failure there cannot pass for the expected error.
        scripts.Run(Parts);
        scripts.Run($"ok, err = pcall(function() {chunk} end)");
        Assert.False(scripts.Eval<bool>("ok"));
        Assert.Contains(message, scripts.Eval<string>("tostring(err)"));
    }
}
