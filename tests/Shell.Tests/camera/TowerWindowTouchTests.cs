/*
 * Checks the tower window's drag callbacks from the script side. The constructor exposes the
 * component to Lua as a global and registers a move and an end callback, both of which append to
 * one Lua table; Calls joins that table, so one string shows the number, order and arguments of
 * the calls.
 */
using Tarnvale.Engine.Core;

namespace Tarnvale.Shell.Tests.camera;

/// <summary>The trial tower window's drags, as the scripts that own its callbacks see them.</summary>
public sealed class TowerWindowTouchTests : IDisposable
{
    private readonly TouchWorld world = new(default);

    public TowerWindowTouchTests()
    {
        world.Lua.SetGlobal("tower", new SceneObject("tower").AddComponent<TowerWindowTouch>());
        world.Lua.DoString("""
            calls = {}
            tower:InitMoveCall(function(forward) calls[#calls + 1] = tostring(forward) end,
                               function() calls[#calls + 1] = "end:" .. tostring(DragEvent.getIsDraged()) end)
            """);
    }

    public void Dispose() => world.Dispose();

    private string Calls() => (string)world.Lua.DoString("return table.concat(calls, ',')")[0]!;

    [Fact]
    public void Every_move_beyond_the_dead_zone_of_the_first_position_calls_again_and_the_release_ends_once()
    {
        // Up from 500: every move event above 500.2 says false, even the one that comes back down a little.
        world.Drag(0f, 480f, 500f, 500.1f, 520f, 560f, 540f, 500.15f, 450f);
        // Against the reference 500, the positions 500.1 and 500.15 are inside the dead zone; 520,
        // 560 and 540 give false and 450 gives true. The text "end:false" shows that the drag flag
        // is cleared before the end callback runs.
        world.Lift();
        Assert.Equal("false,false,false,true,end:false", Calls());
        Assert.Equal(-1f, world.Lua.DoString("return tower.prevPos")[0] is double d ? (float)d : 0f);
    }

    [Fact]
    public void Scripts_can_keep_a_direction_in_forward_and_the_flag_is_set_while_dragging()
    {
        world.Lua.DoString("tower.forward = false");
        world.Drag(0f, 480f, 500f, 400f);
        Assert.True((bool)world.Lua.DoString("return DragEvent.getIsDraged()")[0]!);
        Assert.False((bool)world.Lua.DoString("return tower.forward")[0]!);
        Assert.Equal("true", Calls());
    }
}
