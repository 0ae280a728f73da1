/*
 * Drives the recycling lists as a Lua screen would and checks which cards are bound, where they
 * sit and in which order they are filled. List builds the view, content, template and component,
 * publishes the list as a Lua global and loads the recorder script, which logs fill indices and
 * counts finishes. A first InitPool only takes effect after a frame, so tests step before reading
 * results. ScrollTo then moves the content and steps, so that the window follows.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.UI;

/// <summary>Recycling lists driven from Lua, the way screens use them: a fill function and a finish callback.</summary>
public sealed class ScrollPoolTests : IDisposable
{
    // Records every fill call as "index:name at bind time" and counts finishes.
    private const string Recorder = """
        fills = {}
        finishes = 0
        function fill(i, card) fills[#fills + 1] = i end
        function fillIndices() return table.concat(fills, ",") end
        function resetFills() fills = {} end
        list:OnInitFinish(function() finishes = finishes + 1 end)

        """;

    private readonly UIScripts ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A viewport of <paramref name="viewport"/> units with a scroll view, its content and a template card; the list is the global `list`.</summary>
    private T List<T>(Vector2 viewport, Vector2 card, bool vertical = true) where T : ScrollPool, new()
    {
        var view = UIScripts.Rect("view", ui.Root, Vector2.Zero, viewport);
        var content = new SceneObject("content", ui: true);
        content.SetParent(view, false);
        var rect = content.Rect!;
        // Anchors and pivot sit at the top left, so position zero shows the first card; the
        // content moves up (positive y) or left (negative x) to reveal later ones.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = viewport;
        rect.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = rect;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        // Without inertia the content stays exactly where a test puts it.
        scroll.Inertia = false;
        // The template hangs under the root and not under the content, so counting the content's
        // children counts only bound or pooled cards.
        var template = UIScripts.Rect("card", ui.Root, new Vector2(1000, 0), card);
        template.AddComponent<UIImage>();

        var host = new SceneObject("list", ui: true);
        host.SetParent(ui.Root, false);
        var list = host.AddComponent<T>();
        list.scrollRect = view;
        list.scrollList = content;
        list.prefab = template;
        // The global has to exist before the recorder runs, because the script's last line
        // registers the finish callback on it.
        ui.Lua.SetGlobal("list", list);
        ui.Run(Recorder);
        return list;
    }

    /// <summary>
    /// With a step of 110, a view of 500 can touch six cards: scrolled by 95 it ends at 595, and
    /// card 6 starts at 550 while card 1 still shows its last 5 units. Fewer items bind fewer
    /// cards.
    /// </summary>
    private ScrollPoolVertical SixCardList(int items)
    {
        var list = List<ScrollPoolVertical>(new Vector2(300, 500), new Vector2(300, 100));
        list.spacing = 10;
        ui.Run($"list:InitPool({items}, fill)");
        ui.Step();
        return list;
    }

    private static UIRect ContentOf(ScrollPool list) => list.scrollList!.Rect!;

    /// <summary>Moves the content as a drag would and lets the scroll view report it.</summary>
    private void ScrollTo(ScrollPool list, Vector2 position)
    {
        ContentOf(list).AnchoredPosition = position;
        ui.Step();
    }

    /// <summary>
    /// The keys are sorted because a dictionary promises no order, so the result shows which cards
    /// are bound and not when.
    /// </summary>
    private static string Bound(ScrollPool list) => string.Join(",", list.CurCards.Keys.Order());

    [Fact]
    public void A_500_high_viewport_with_100_high_cards_and_spacing_10_binds_six_named_placed_cards_after_the_preparation_frame()
    {
        var list = List<ScrollPoolVertical>(new Vector2(300, 500), new Vector2(300, 100));
        list.spacing = 10;
        // As the checks below show, the values are left 5, right 0, top 20 and bottom 30.
        list.SetPadding(5, 0, 20, 30);
        ui.Run("list:InitPool(100, fill)");
        // InitPool has returned, but no card is filled until the preparation frame has run.
        Assert.Equal("", ui.Eval<string>("fillIndices()"));

        ui.Step();
        Assert.Equal(6, list.poolSize);
        Assert.Equal("1,2,3,4,5,6", ui.Eval<string>("fillIndices()"));
        Assert.Equal(1, ui.Eval<int>("finishes"));
        Assert.Equal(new Vector2(300, 100), list.cardSize);
        // 100 + top 20 + 99 steps of 110 + bottom 30.
        Assert.Equal(100 + 20 + 110 * 99 + 30, ContentOf(list).Size.Y);
        Assert.Equal(1f, ContentOf(list).Pivot.Y);
        for (var i = 1; i <= 6; i++)
        {
            var card = list.GetCard(i)!;
            Assert.Equal($"obj[{i}]", card.Name);
            // Y runs downwards as negative values: card 3 sits at -(110 * 2 + 20) = -240, shifted
            // right by the left padding of 5.
            Assert.Equal(new Vector2(5, -(110 * (i - 1) + 20)), card.Rect!.AnchoredPosition);
            Assert.Equal(i - 1, card.SiblingIndex);
            var group = card.GetComponent<VisibilityGroup>()!;
            Assert.True(group.Alpha == 1f && group.BlocksRaycasts);
        }

        // The template stays where it was, measured, invisible and input-blind.
        var template = list.prefab!.GetComponent<VisibilityGroup>()!;
        Assert.True(template.Alpha == 0f && !template.BlocksRaycasts && list.prefab.Parent == ui.Root);
        Assert.Equal("1,2,3,4,5,6", ui.Eval<string>("table.concat(list:GetCurView(), ',')"));
    }

    [Fact]
    public void Scrolling_moves_the_window_one_index_per_step_reusing_released_cards_and_fills_backwards_in_descending_order()
    {
        var list = SixCardList(100);
        // The card objects are remembered before scrolling, to show later that the window reuses
        // them and creates none.
        var cards = list.CurCards.Values.Select(c => c.SceneObject).ToHashSet();
        ui.Run("resetFills()");

        // y 350: floor((350 - 100) / 110) + 2 = 4.
        ScrollTo(list, new Vector2(0, 350));
        Assert.Equal(4, list.curStartIndex);
        Assert.Equal("7,8,9", ui.Eval<string>("fillIndices()"));
        Assert.Equal("4,5,6,7,8,9", Bound(list));
        Assert.True(cards.SetEquals(list.CurCards.Values.Select(c => c.SceneObject)), "the released cards are the ones bound again");
        Assert.Empty(list.Pool);
        Assert.Equal("obj[9]", list.GetCard(9)!.Name);

        // y 1435 gives floor((1435 - 100) / 110) + 2 = 14, so the window is 14 to 19.
        ScrollTo(list, new Vector2(0, 110 * 13 + 5));
        Assert.Equal(14, list.curStartIndex);
        ui.Run("resetFills()");
        ScrollTo(list, new Vector2(0, 110 * 8 + 5));
        Assert.Equal(9, list.curStartIndex);
        // y 885 gives a start of 9. Card 14 belongs to both windows and is not filled again; the
        // other five enter from the nearest index down to the farthest.
        Assert.Equal("13,12,11,10,9", ui.Eval<string>("fillIndices()"));
        Assert.Equal("9,10,11,12,13,14", Bound(list));
        Assert.Equal(6, list.SceneObject.Parent!.FindChild("view/content")!.ChildCount);
    }

    [Fact]
    public void Released_cards_are_named_objCached_and_taken_again_from_the_front_of_the_pool()
    {
        var list = SixCardList(100);
        // The pool is already prepared, so this second call binds at once and needs no frame.
        // Three of the six cards are left over and go to the pool.
        ui.Run("list:InitPool(3, fill)");
        Assert.Equal("1,2,3", Bound(list));
        var cached = list.Pool.Select(c => c.SceneObject).ToList();
        Assert.Equal(3, cached.Count);
        Assert.All(cached, c => Assert.Equal(ScrollPool.CachedCardName, c.Name));
        // Pooled cards stay active in the scene and are hidden by their group, so both alpha and
        // raycasts must be off.
        Assert.All(list.Pool, c => Assert.True(c.Alpha == 0f && !c.BlocksRaycasts));
    }

    /// <summary>
    /// At most six items fit the pool of six, so the window has nowhere to move, and scrolling away
    /// and back must leave the record of fills unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(6, 6)]
    public void Short_lists_bind_every_item_once_and_scrolling_never_rebinds(int items, int bound)
    {
        var list = SixCardList(items);
        Assert.Equal(Enumerable.Range(1, bound), list.CurCards.Keys.Order());
        Assert.Equal(1, ui.Eval<int>("finishes"));
        if (items == 0) Assert.Equal(0f, ContentOf(list).Size.Y);
        var fills = ui.Eval<string>("fillIndices()");
        ScrollTo(list, new Vector2(0, 40));
        ScrollTo(list, new Vector2(0, 0));
        Assert.Equal(fills, ui.Eval<string>("fillIndices()"));
    }

    /// <summary>
    /// Card 5 starts after four steps, at 440. Target 1000 stops at the end, 10990 of content less
    /// the 500 of the view, or 10490. Targets below 1 go to the top, and three items are shorter
    /// than the view, so they cannot scroll.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 0f)]
    [InlineData(100, -3, 0f)]
    [InlineData(100, 5, 440f)]
    [InlineData(100, 1000, 110 * 99 + 100 - 500)]
    [InlineData(3, 3, 0f)]
    public void A_target_index_scrolls_to_its_card_clamped_to_the_content(int items, int target, float y)
    {
        var list = SixCardList(100);
        // Starting from 250 makes an expected position of 0 the proof of a real jump.
        ScrollTo(list, new Vector2(0, 250));
        ui.Run($"list:InitPool({items}, fill, {target})");
        Assert.Equal(y, ContentOf(list).AnchoredPosition.Y);
        // The start index from the position can pass the last full window: y 10490 gives
        // floor(10390 / 110) + 2 = 96, while the last six of 100 cards begin at 95.
        var first = Math.Min(Math.Max(list.GetStartIndex(), 1), Math.Max(items - list.poolSize + 1, 1));
        Assert.Equal(first, list.CurCards.Keys.Min());
    }

    [Fact]
    public void Target_index_0_keeps_the_position_and_the_finish_callback_follows_every_initialisation()
    {
        var list = SixCardList(100);
        ScrollTo(list, new Vector2(0, 250));
        // Both a target of 0 and a missing target keep the position. The finish count of 3
        // includes the initialisation done by SixCardList.
        ui.Run("list:InitPool(50, fill, 0); list:InitPool(60, fill)");
        Assert.Equal(250f, ContentOf(list).AnchoredPosition.Y);
        Assert.Equal(3, list.curStartIndex);
        Assert.Equal(3, ui.Eval<int>("finishes"));
    }

    [Fact]
    public void A_location_offset_shifts_the_jump_target()
    {
        var list = SixCardList(100);
        // Card 5 lies at 440 and the offset of -30 makes it 410; index 0 then leaves that position
        // untouched.
        ui.Run("list.locationOffset = -30; list:SetListAtIndex(5)");
        Assert.Equal(410f, ContentOf(list).AnchoredPosition.Y);
        ui.Run("list:SetListAtIndex(0)");
        Assert.Equal(410f, ContentOf(list).AnchoredPosition.Y);
    }

    [Fact]
    public void A_horizontal_list_lays_out_to_the_right_and_scrolls_with_negative_x()
    {
        var list = List<ScrollPoolHorizontal>(new Vector2(500, 120), new Vector2(100, 120), vertical: false);
        list.spacing = 10;
        ui.Run("list:InitPool(40, fill, 7)");
        ui.Step();
        Assert.Equal(6, list.poolSize);
        // Card 7 starts six steps of 110 along, and the content moves left by that much to bring
        // it to the view's edge.
        Assert.Equal(-(110 * 6), ContentOf(list).AnchoredPosition.X);
        Assert.Equal(0f, ContentOf(list).Pivot.X);
        // x -660: floor((660 - 100) / 110) + 2 = 7.
        Assert.Equal("7,8,9,10,11,12", Bound(list));
        Assert.Equal("obj[7]", list.GetCard(7)!.Name);
        Assert.Equal(new Vector2(660, 0), list.GetCard(7)!.Rect!.AnchoredPosition);
        Assert.Equal(100 + 110 * 39, ContentOf(list).Size.X);
    }

    /// <summary>
    /// With three cards to a line, card 7 opens the third line, hence [3][1]. Two steps of 110 put
    /// it 220 down when lines are rows, or 220 to the right when they are columns.
    /// </summary>
    [Theory]
    [InlineData(Axis.Horizontal, "obj[3][1]", 0f, -220f)]
    [InlineData(Axis.Vertical, "obj[3][1]", 220f, 0f)]
    public void Grid_cards_are_named_line_first_and_placed_by_row_and_column(Axis axis, string seventh, float x, float y)
    {
        // 330 wide / high with 100 cards and spacing 10: three cards across a line.
        var list = List<ScrollPoolGrid>(new Vector2(330, 330), new Vector2(100, 100), vertical: axis == Axis.Horizontal);
        list.spacing = new Vector2(10, 10);
        list.startAxis = axis;
        ui.Run("list:InitPool(30, fill)");
        ui.Step();
        // The count across a line is fixed by the view at three, and the other count follows from
        // the items: 30 / 3 = 10.
        Assert.Equal(axis == Axis.Horizontal ? 3 : 10, list.column);
        Assert.Equal(axis == Axis.Horizontal ? 10 : 3, list.row);
        // Three per line times (3 whole steps, no remainder, + 1 line entering).
        Assert.Equal(3 * 4, list.poolSize);
        Assert.Equal(seventh, list.GetCard(7)!.Name);
        Assert.Equal(new Vector2(x, y), list.GetCard(7)!.Rect!.AnchoredPosition);
        var size = ContentOf(list).Size;
        Assert.Equal(100 * 10 + 10 * 9, axis == Axis.Horizontal ? size.Y : size.X);

        ui.Run("resetFills()");
        ScrollTo(list, axis == Axis.Horizontal ? new Vector2(0, 230) : new Vector2(-230, 0));
        // Past two lines: the window starts at 3 * 2 + 1 and two lines enter.
        Assert.Equal(7, list.curStartIndex);
        // Cards 1 to 12 were bound and the window is now 7 to 18, so only 13 to 18 are filled.
        Assert.Equal("13,14,15,16,17,18", ui.Eval<string>("fillIndices()"));
    }

    [Fact]
    public void A_grid_narrower_than_one_card_shows_one_card_per_line_and_says_which_list()
    {
        using var log = new CapturedLog();
        var list = List<ScrollPoolGrid>(new Vector2(80, 330), new Vector2(100, 100));
        list.spacing = new Vector2(10, 10);
        ui.Run("list:InitPool(12, fill)");
        ui.Step();
        // No whole card fits in 80 units, yet a line holds at least one, so 12 items make 12 rows
        // and card 4 is the first of row 4.
        Assert.Equal(1, list.column);
        Assert.Equal(12, list.row);
        Assert.Equal("obj[4][1]", list.GetCard(4)!.Name);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ScrollPoolGrid 'list'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_grid_with_an_unknown_axis_binds_nothing_and_leaves_the_content_alone()
    {
        var list = List<ScrollPoolGrid>(new Vector2(330, 330), new Vector2(100, 100));
        list.startAxis = 0;
        var before = ContentOf(list).Size;
        ui.Run("list:InitPool(12, fill, 5)");
        ui.Step();
        Assert.Equal(0, list.poolSize);
        Assert.Empty(list.CurCards);
        Assert.Equal(before, ContentOf(list).Size);
        // The finish callback still runs although nothing was bound, so a waiting script is not
        // left hanging.
        Assert.Equal(1, ui.Eval<int>("finishes"));
    }

    [Fact]
    public void Without_keeping_the_template_the_template_is_the_first_card_and_only_once()
    {
        var list = List<ScrollPoolVertical>(new Vector2(300, 500), new Vector2(300, 100));
        list.keepPrefab = false;
        ui.Run("list:InitPool(2, fill)");
        ui.Step();
        // The template itself is moved into the content and serves as card 1, so only one copy is
        // needed for two items.
        Assert.Same(list.prefab, list.GetCard(1));
        Assert.Same(list.scrollList, list.prefab!.Parent);

        // Preparing again must not add the template a second time, so the content still has two
        // children.
        ui.Run("list:ReloadConfig(); list:InitPool(2, fill)");
        ui.Step();
        Assert.Equal(2, list.scrollList!.ChildCount);
    }

    [Fact]
    public void A_scroll_rect_without_a_scroll_view_is_logged_and_the_window_stays_bound()
    {
        using var log = new CapturedLog();
        var list = SixCardList(100);
        SceneObject.DestroyImmediate(list.scrollRect!.GetComponent<ScrollView>());
        // Binding does not depend on the scroll view, so the first window appears, but nothing
        // reports later movement.
        ui.Run("list:InitPool(100, fill)");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no ScrollView on 'view'", StringComparison.Ordinal));
        Assert.Equal("1,2,3,4,5,6", Bound(list));
        // With a scroll view, y 700 would move the start to floor(600 / 110) + 2 = 7.
        ScrollTo(list, new Vector2(0, 700));
        Assert.Equal("1,2,3,4,5,6", Bound(list));
    }

    [Fact]
    public void A_list_missing_its_objects_stays_unprepared_and_prepares_once_they_are_given()
    {
        var list = List<ScrollPoolVertical>(new Vector2(300, 500), new Vector2(300, 100));
        var template = list.prefab;
        list.prefab = null;
        ui.Run("list:InitPool(10, fill)");
        ui.Step();
        Assert.False(list.readyBase);
        Assert.Empty(list.CurCards);

        list.prefab = template;
        // The failed attempt leaves nothing that blocks a retry; preparation starts over with this
        // call and again needs a frame.
        ui.Run("list:InitPool(10, fill)");
        ui.Step();
        Assert.Equal(6, list.CurCards.Count);
    }
}
