using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Shell.Benchmarks.UI;

/// <summary>
/// Scrolling a 100,000-item list through its whole length, one card step (110 units) per frame, turning
/// back at each end. The recycling list keeps 13 cards and rebinds one per step, filling from C# or from a
/// script function; beside it, the naive peer: the same content with a card made and filled for every
/// item. Per operation, one frame of the
/// headless engine (the scroll view's report, the list's rebinding, layout and drawing), and the list's
/// own update alone: the scroll view's value-changed event with the list on it, beside that event with a
/// listener that does nothing (the event's own cost). Fill calls per step are counted in the same run and
/// printed by the step benchmarks' cleanup.
/// </summary>
[MemoryDiagnoser]
public class ScrollPoolBenchmarks
{
    private const int Items = 100_000;
    private const float Step = 110f;

    private HeadlessHost host = null!;
    private ScrollView view = null!;
    private UIRect content = null!;
    private float limit;
    private float direction = 1f;
    private long fills;
    private long steps;

    private LuaState? lua;

    /// <summary>"recycling" fills from C#, "recycling-lua" from a script function as screens do; "naive" is the peer.</summary>
    [Params("recycling", "recycling-lua", "naive")]
    public string List { get; set; } = "recycling";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var viewport = new SceneObject("View", ui: true);
        viewport.SetParent(canvas, false);
        viewport.Rect!.SizeDelta = new Vector2(720, 1280);
        viewport.AddComponent<UIImage>();
        viewport.AddComponent<RectMask>();
        var list = new SceneObject("Content", ui: true);
        list.SetParent(viewport, false);
        content = list.Rect!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(720, 0);
        view = viewport.AddComponent<ScrollView>();
        view.Content = content;
        view.Horizontal = false;
        view.Inertia = false;
        var card = new SceneObject("Card", ui: true);
        card.SetParent(canvas, false);
        card.Rect!.SizeDelta = new Vector2(720, 100);
        card.AddComponent<UIImage>();

        if (List.StartsWith("recycling", StringComparison.Ordinal))
        {
            var pool = new SceneObject("List").AddComponent<ScrollPoolVertical>();
            pool.scrollRect = viewport;
            pool.scrollList = list;
            pool.prefab = card;
            pool.spacing = 10;
            if (List == "recycling")
            {
                pool.InitPool(Items, (_, _) => fills++);
            }
            else
            {
                lua = new LuaState();
                GeneratedLuaBindings.Register(lua);
                lua.SetGlobal("list", pool);
                lua.DoString($"fills = 0; list:InitPool({Items}, function(i, card) fills = fills + 1 end)");
            }

            host.Step();
            if (lua is not null) fills = LuaFills();
        }
        else
        {
            // The peer: every item gets its own card, filled once, laid out as the recycling list lays them.
            content.SizeDelta = new Vector2(720, 100 + Step * (Items - 1));
            for (var i = 1; i <= Items; i++)
            {
                var copy = Instantiator.Instantiate(card, list);
                var rect = copy.Rect!;
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
                rect.AnchoredPosition = new Vector2(0, -Step * (i - 1));
                fills++;
            }

            host.Step();
        }

        limit = content.Size.Y - 1280f;
        Console.WriteLine($"// {List}: {fills} fill calls to show the first screen, {list.ChildCount} cards");
        fills = 0;
        lua?.DoString("fills = 0");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (lua is not null) fills = LuaFills();
        if (steps > 0) Console.WriteLine($"// {List}: {fills / (double)steps:0.###} fill calls per step over {steps} steps");
        lua?.Dispose();
        host.Dispose();
    }

    /// <summary>One frame: the content moves one card step and the engine runs its whole frame.</summary>
    [Benchmark]
    public void Frame()
    {
        Move();
        host.Step();
    }

    /// <summary>The list's own update: the content moves one step and the scroll view reports it, without the rest of the frame.</summary>
    [Benchmark]
    public void ListUpdate()
    {
        Move();
        view.OnValueChanged.Invoke(Vector2.Zero);
    }

    private long LuaFills() => LuaConvert.To<long>(lua!.DoString("return fills")[0]);

    private void Move()
    {
        var y = content.AnchoredPosition.Y + direction * Step;
        if (y > limit || y < 0f)
        {
            direction = -direction;
            y = content.AnchoredPosition.Y + direction * Step;
        }

        content.AnchoredPosition = new Vector2(0, y);
        steps++;
    }
}

/// <summary>The scroll view's value-changed event with one listener that does nothing: the floor under the list's own update.</summary>
[MemoryDiagnoser]
public class ScrollEventFloorBenchmarks
{
    private readonly UIEvent<Vector2> changed = new();

    [GlobalSetup]
    public void Setup() => changed.AddListener(static _ => { });

    [Benchmark]
    public void EmptyListener() => changed.Invoke(Vector2.Zero);
}
