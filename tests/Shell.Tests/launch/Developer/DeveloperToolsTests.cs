/*
 * Drives the script error screen, the developer console and the profiler overlay in the headless
 * scene that DeveloperToolsWorld sets up. Tests feed Lua into the running state or send key
 * presses, step the scene so that the script beats and the tools run, and then read the text each
 * tool would show. Every test has its own world, so listeners, globals and console history do not
 * carry over. The log is static, however, so a filter added to it must be removed by the test that
 * added it.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Shell.Tests.launch.Developer;

public sealed class DeveloperToolsTests : IDisposable
{
    private readonly DeveloperToolsWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void An_uncaught_error_in_a_compiled_script_shows_its_message_and_traceback_with_source_file_and_line_and_the_game_goes_on()
    {
        world.RunCompiled("game/ui/Broken.lua", """
            local M = {}
            local function explode(state)
              return state.missing.field
            end
            UpdateBeat:Add(function() explode({}) end)
            ticks = 0
            LateUpdateBeat:Add(function() ticks = ticks + 1 end)
            return M
            """);
        world.Scene.Step();

        var screen = world.ErrorScreen;
        Assert.True(screen.IsOpen);
        Assert.Equal("Script error", screen.ShownTitle);
        Assert.Contains("game/ui/Broken.lua:3: attempt to index a nil value (field 'missing')", screen.ShownText);
        Assert.Contains("stack traceback:", screen.ShownText);
        Assert.Contains("game/ui/Broken.lua:3: in ", screen.ShownText);
        Assert.Contains("game/ui/Broken.lua:5: in function", screen.ShownText);
        // A .NET stack frame would read " at Tarnvale.…"; the player of a script should see the
        // Lua traceback only.
        Assert.DoesNotContain(" at Tarnvale.", screen.ShownText);

        // The failing listener keeps failing every frame; the screen counts, the game's other beats still run.
        var before = Convert.ToInt64(world.Lua.DoString("return ticks")[0]);
        world.Scene.Step(3);
        // Three frames add exactly three ticks, which shows that the error in UpdateBeat neither
        // stops LateUpdateBeat nor makes it run twice.
        Assert.Equal(before + 3, Convert.ToInt64(world.Lua.DoString("return ticks")[0]));
        Assert.Contains("more in the log", screen.ShownTitle);
    }

    [Fact]
    public void Escape_dismisses_the_screen_and_the_reload_key_hands_the_reload_to_its_listener()
    {
        world.Lua.DoString("function broken() error('boom at start') end");
        // The flag is set before the call that fails, so the error is raised once. Otherwise the
        // next frame would raise it again while the test expects the screen to stay closed.
        world.Lua.DoString("UpdateBeat:Add(function() if not done then done = true broken() end end)");
        world.Scene.Step();
        var screen = world.ErrorScreen;
        Assert.True(screen.IsOpen);
        Assert.Contains("boom at start", screen.ShownText);

        world.Press(Key.Escape);
        Assert.False(screen.IsOpen);

        var reloads = 0;
        screen.ReloadRequested += () => reloads++;
        screen.ShowBuildFailure(["lua/LuaScripts/game/Main.lua:4: 'end' expected near <eof>"]);
        Assert.True(screen.IsOpen);
        Assert.Equal("Content build failed", screen.ShownTitle);
        // The screen shows "<" as "‹", so "<eof>" from the message appears as "‹eof>".
        Assert.Contains("Main.lua:4: 'end' expected near ‹eof>", screen.ShownText);
        // A press covers one frame with the key down and one after its release, yet the listener
        // must be called once only.
        world.Press(ScriptErrorScreen.ReloadKey);
        Assert.Equal(1, reloads);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void An_error_that_is_no_script_error_leaves_the_screen_closed()
    {
        Log.Error("the gateway refused the login");
        world.Scene.Step();
        Assert.False(world.ErrorScreen.IsOpen);
    }

    /// <summary>
    /// Each row pairs a typed line with text its output must contain. Tables print their list part
    /// first, then the remaining keys in order, here [10], a, b. A table that contains itself and
    /// one nested too deeply are cut off, a statement prints nothing, and an error comes back as
    /// text. The "‹" in a row stands for "&lt;" and is swapped before the comparison.
    /// </summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "1 + 2", "3" },
        { "'a' .. 'b'", "\"ab\"" },
        { "{ 3, 1, 2 }", "{\n  3,\n  1,\n  2\n}" },
        { "{ b = 2, a = { x = true }, [10] = 'ten' }", "{\n  [10] = \"ten\",\n  a = {\n    x = true\n  },\n  b = 2\n}" },
        { "1, nil, 'three'", "1\tnil\t\"three\"" },
        { "x = 5", "" },
        { "(function() local t = {} t.self = t return t end)()", "{\n  self = ‹table: " },
        { "{{{{{{}}}}}}", "{…}" },
        { "error('nope')", "error: console:1: nope" },
        { "1 +", "error: console:1: unexpected symbol" },
        { "string.rep('x', 100000)", "… (100000 bytes)" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_console_runs_a_line_in_the_games_state_and_pretty_prints_its_results(string line, string printed)
    {
        var result = world.Console.Submit(line);
        // Any string contains the empty string, so a line that should print nothing needs an exact
        // comparison.
        if (printed.Length == 0) Assert.Equal("", result);
        else Assert.Contains(printed.Replace('‹', '<'), result);
    }

    [Fact]
    public void The_console_prints_a_large_table_cut_short_and_masks_what_the_log_masks()
    {
        var result = world.Console.Submit("(function() local t = {} for i = 1, 500 do t[i] = i end return t end)()");
        Assert.Contains($"… {500 - ConsoleScript.MaxEntries} more", result);
        // The two braces and the note about the remainder add three lines to the entries, which
        // stays under the margin of five.
        Assert.True(result.Split('\n').Length < ConsoleScript.MaxEntries + 5);

        // The returned handle is needed to take the filter out again in the finally block, or the
        // masking would reach into other tests.
        var mask = Log.AddSecret("s3cret-signing-string");
        try
        {
            world.Lua.DoString("secret = 's3cret-signing-string'");
            Assert.Equal("\"***\"", world.Console.Submit("secret"));
            world.Console.Open();
            world.Lua.DoString("LuaFramework.Util.Log('signing with ' .. secret)");
            world.Scene.Step();
            Assert.Contains("signing with ***", world.Console.ShownLog);
            Assert.DoesNotContain("s3cret", world.Console.ShownLog + world.Console.ShownOutput);
        }
        finally
        {
            Log.RemoveFilter(mask);
        }
    }

    [Fact]
    public void The_console_opens_on_its_key_takes_typed_lines_walks_its_history_and_filters_the_log()
    {
        var console = world.Console;
        world.Press(Key.Grave);
        Assert.True(console.IsOpen);

        // The typed text gets a frame of its own before Enter is pressed, so the line is complete
        // when it is submitted.
        world.Scene.Input.Type("answer = 6 * 7");
        world.Scene.Step();
        world.Press(Key.Enter);
        world.Scene.Input.Type("answer");
        world.Scene.Step();
        world.Press(Key.Enter);
        Assert.Contains("> answer\n42", console.ShownOutput);

        // Two lines are in the history. Up gives the newer and then the older one; Down returns to
        // the newer and then goes past it to an empty line.
        world.Press(Key.Up);
        Assert.Equal("answer", console.Line);
        world.Press(Key.Up);
        Assert.Equal("answer = 6 * 7", console.Line);
        world.Press(Key.Down);
        world.Press(Key.Down);
        Assert.Equal("", console.Line);

        Log.Info("plain line about apples");
        Log.Warning("warning about pears");
        Log.Error("error about apples");
        world.Scene.Step();
        Assert.Contains("plain line about apples", console.ShownLog);
        // Each press of F2 moves the level on: from everything to warnings and above, then to
        // errors, then back to everything.
        world.Press(Key.F2);
        Assert.DoesNotContain("plain line about apples", console.ShownLog);
        Assert.Contains("warning about pears", console.ShownLog);
        world.Press(Key.F2);
        Assert.DoesNotContain("warning about pears", console.ShownLog);
        world.Press(Key.F2);
        // A line that starts with a slash filters the log by the text after it instead of running
        // as Lua, and a slash alone clears the filter.
        console.Submit("/apples");
        Assert.Contains("plain line about apples", console.ShownLog);
        Assert.Contains("error about apples", console.ShownLog);
        Assert.DoesNotContain("pears", console.ShownLog);
        console.Submit("/");
        Assert.Contains("pears", console.ShownLog);

        world.Press(Key.Grave);
        Assert.False(console.IsOpen);
    }

    [Fact]
    public void The_profiler_overlay_toggles_on_its_key_and_shows_the_frame_split_and_the_counters()
    {
        var overlay = world.Profiler;
        Assert.False(overlay.IsShown);
        // The global table keeps the 25 objects referenced, so garbage collection cannot lower the
        // count before it is sampled.
        world.Lua.DoString("held = {} for i = 1, 25 do held[i] = SceneObject.New('held' .. i) end");
        world.Press(ProfilerOverlay.ToggleKey);
        Assert.True(overlay.IsShown);
        world.Scene.Host.Step(0.3);

        var text = overlay.ShownText;
        foreach (var share in new[] { "scripts", "tweens", "layout", "draw", "alloc/frame", FrameCounters.DrawCalls, FrameCounters.Batches, FrameCounters.LuaKilobytes, FrameCounters.Tweens }) Assert.Contains(share, text);
        var sample = world.Scene.Host.Engine.Profiler!.Latest!;
        var names = world.Scene.Host.Engine.Profiler!.CounterNames;
        Assert.True(sample.Counters[IndexOf(names, FrameCounters.LuaObjects)] >= 25);
        Assert.True(sample.Counters[IndexOf(names, FrameCounters.Batches)] > 0, "the overlay itself is drawn");
        Assert.True(sample.Counters[IndexOf(names, FrameCounters.DrawCalls)] >= sample.Counters[IndexOf(names, FrameCounters.Batches)]);
        Assert.True(sample.TotalMs >= sample.ScriptsMs + sample.DrawMs);

        world.Press(ProfilerOverlay.ToggleKey);
        Assert.False(overlay.IsShown);
    }

    /// <summary>
    /// Counter values are matched to their names by position. A name that is not registered gives
    /// -1, which fails as an index instead of reading another counter.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> names, string name) => names.ToList().IndexOf(name);
}
