namespace Tarnvale.Lua.Tests.Libraries;

/// <summary>
/// A compression stream holds hundreds of kilobytes (zlib's state, buffers) behind a userdata of a few
/// bytes; the state counts that memory so the collector runs for it, as for any object handed to scripts.
/// </summary>
public class ZlibHeldMemoryTests : LibraryState
{
    private const int Streams = 1000;

    // 24 MB of live tables: without counting, a thousand small handles never make the collector run.
    private const string LargeHeap = """
        zlib = require 'zlib'
        hold = {}
        for i = 1, 200000 do hold[i] = { i, tostring(i) } end
        assert(collectgarbage('count') > 20 * 1024, 'heap too small')
        alive = setmetatable({}, { __mode = 'v' })
        made = 0
        local deflater = zlib.deflate()
        start = deflater(string.rep('tarnvale ', 4000), 'sync') -- the first bytes of a zlib stream
        function live()
          local n = 0
          for _ in pairs(alive) do n = n + 1 end
          return n
        end
        """;

    public static TheoryData<string, string> Makers => new()
    {
        { "deflate", "zlib.deflate()" },
        { "deflate that compressed", "(function() local s = zlib.deflate(); s(start, 'sync'); return s end)()" },
        { "inflate that started", "(function() local s = zlib.inflate(); s(start); return s end)()" },
    };

    [Theory]
    [MemberData(nameof(Makers))]
    public void Streams_left_to_the_collector_under_a_large_heap_stay_bounded(string kind, string maker)
    {
        _ = kind;
        State.DoString(LargeHeap);
        State.FullCollect();
        var baseline = State.ScriptHeldBytes;
        long peakLive = 0, peakHeld = 0;
        for (var round = 0; round < Streams / 50; round++)
        {
            State.DoString($"for i = 1, 50 do made = made + 1; alive[made] = {maker} end");
            peakLive = Math.Max(peakLive, Convert.ToInt64(State.DoString("return live()")[0]));
            peakHeld = Math.Max(peakHeld, State.ScriptHeldBytes - baseline);
        }

        // Each stream made the collector step by what it holds, so most were freed while the loop ran.
        Assert.True(peakLive < Streams / 3, $"{peakLive} of {Streams} streams were alive at once");
        Assert.True(peakHeld > 0, "the streams' memory was not counted");
        State.FullCollect();
        Assert.Equal(0, Convert.ToInt64(State.DoString("return live()")[0]));
        Assert.Equal(baseline, State.ScriptHeldBytes);
    }

    [Fact]
    public void A_stream_counts_while_held_less_once_finished_and_nothing_once_collected()
    {
        State.DoString("zlib = require 'zlib'");
        State.FullCollect();
        var baseline = State.ScriptHeldBytes;

        State.DoString("keep = zlib.deflate()");
        var open = State.ScriptHeldBytes - baseline;
        Assert.True(open >= 256 * 1024, $"an open compressor counted {open} bytes");

        State.DoString("assert(select(2, keep('last words')))");
        var finished = State.ScriptHeldBytes - baseline;
        Assert.True(finished < 64 * 1024, $"a finished compressor counted {finished} bytes");

        State.DoString("keep = nil");
        State.FullCollect();
        Assert.Equal(baseline, State.ScriptHeldBytes);
    }

    [Fact]
    public void Closing_the_state_with_streams_alive_drops_their_count()
    {
        State.DoString("zlib = require 'zlib'; keep = { zlib.deflate(), zlib.deflate() }");
        Assert.True(State.ScriptHeldBytes > 0);
        State.Close();
        Assert.Equal(0, State.ScriptHeldBytes);
    }
}
