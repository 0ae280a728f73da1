/*
 * Runs Lua scripts against the script components, the panel manager and the utility calls, and
 * checks what comes back through the binding. The constructor starts a Lua state and defines a
 * global list, calls, with a function, record, that appends one line of text to it. Tests hand C#
 * objects to Lua as globals, let scripts and engine events call record, and compare the Calls
 * property with the expected lines, which checks content and order together. The facade is shared
 * static state, so it is released both before and after each test.
 */
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Runtime;
using Tarnvale.Shell.Tests.framework;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.resources;

/// <summary>The Lua-driven components and the panel manager as the game's scripts use them, through the binding.</summary>
public sealed class ScriptComponentsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the packaged game and the log capture
    /// are in place when the Lua manager starts.
    /// </summary>
    private readonly PackagedGame game = new();
    private readonly CapturedLog log = new();
    private readonly LuaState lua;

    public ScriptComponentsTests()
    {
        ((Facade)AppFacade.Instance).Release();
        // Created for its presence in the scene before the first manager is added; the reference
        // itself is not needed.
        new SceneObject(ManagerName.Game);
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).State!;
        // record counts with select('#', ...) so that nil arguments are kept: record("Awake", nil,
        // nil) would store "Awake nil nil". The extra parentheses cut select's result down to one
        // value.
        lua.DoString("""
            calls = {}
            function record(...) local parts = {} for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(parts, " ") end
            """, "@prelude.lua");
    }

    /// <summary>
    /// The managers go first, while the log capture and the packaged game they may use still exist.
    /// </summary>
    public void Dispose()
    {
        ((Facade)AppFacade.Instance).Release();
        log.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// Each read copies the Lua list afresh. Lua counts from 1, hence the range, and the cast holds
    /// because record stores only strings. An empty list gives an empty result.
    /// </summary>
    private IReadOnlyList<string> Calls
    {
        get
        {
            using var calls = lua.GetTable("calls")!;
            return [.. Enumerable.Range(1, (int)calls.Length).Select(i => (string)calls[i]!)];
        }
    }

    /// <summary>
    /// By Lua convention the leading @ marks the chunk name as a file name, so errors are reported
    /// against test.lua.
    /// </summary>
    private void Run(string script) => lua.DoString(script, "@test.lua");

    [Fact]
    public void A_bound_table_starts_with_its_object_and_a_rebind_destroys_the_old_table_first()
    {
        var go = new SceneObject("Hero");
        lua.SetGlobal("go", go);
        Run("""
            first = { name = "first" }
            function first.Start(t) record("Start", t.name) end
            function first.OnDestroy(t) record("OnDestroy", t.name) end
            LuaFramework.LuaComponent.Bind(go, first)
            """);
        // The frame lets Start reach the first table before it is replaced.
        game.Host.Step();

        // "OnDestroy first" has to come before "bound second" although no frame runs in between,
        // so the old table is told of its end inside Bind.
        Run("""
            second = { name = "second" }
            function second.OnDestroy(t) record("OnDestroy", t.name) end
            LuaFramework.LuaComponent.Bind(go, second)
            record("bound", LuaFramework.LuaComponent.GetLuaComponent(go).name)
            """);
        SceneObject.Destroy(go);
        game.Host.Step();

        Assert.Equal(["Start first", "OnDestroy first", "bound second", "OnDestroy second"], Calls);
    }

    [Fact]
    public void Binding_nil_logs_the_error_and_keeps_the_table()
    {
        var go = new SceneObject("Hero");
        lua.SetGlobal("go", go);
        // The last line asks a bare object for its table too and gets nil, which makes the
        // expected record "kept nil".
        Run("""
            LuaFramework.LuaComponent.Bind(go, { name = "kept" })
            LuaFramework.LuaComponent.Bind(go, nil)
            record(LuaFramework.LuaComponent.GetLuaComponent(go).name, tostring(LuaFramework.LuaComponent.GetLuaComponent(SceneObject.New("bare"))))
            """);

        // The text is matched exactly as it is logged, spelling included, and must appear once.
        Assert.Single(log.Containing("LuaComponent.Initilize: initilize with nil lua table"));
        Assert.Equal(["kept nil"], Calls);
    }

    [Fact]
    public void A_behaviour_calls_the_module_named_after_its_object()
    {
        // The module is a global with the same name as the object. It must exist before the
        // component is added, because Awake runs inside AddComponent, as the check before the
        // first frame shows.
        Run("""
            BagPanel = {}
            function BagPanel.Awake(go) record("Awake", go.Name) end
            function BagPanel.Start(...) record("Start", select('#', ...)) end
            """);

        new SceneObject("BagPanel").AddComponent<LuaBehaviour>();
        Assert.Equal(["Awake BagPanel"], Calls);
        game.Host.Step();
        // Start waits for a frame and receives no arguments, so select('#', ...) gives 0, whereas
        // Awake was handed the object.
        Assert.Equal(["Awake BagPanel", "Start 0"], Calls);
    }

    [Fact]
    public void Initiate_runs_Awake_before_the_node_fields_and_names_unnamed_nodes_after_their_object()
    {
        var go = new SceneObject("Shop");
        var behaviour = go.AddComponent<MyLuaBehaviour>();
        // The second pair has no name, so its field in the table is called after its object,
        // BuyButton.
        behaviour.objs = [new NodePair { name = "title", obj = new SceneObject("TitleText") }, new NodePair { obj = new SceneObject("BuyButton") }];
        lua.SetGlobal("behaviour", behaviour);
        // Awake finds both fields still nil; they are set by the time Initiate returns. A script
        // therefore cannot use its nodes in Awake.
        Run("""
            shop = {}
            function shop.Awake(t) record("Awake", tostring(t.title), tostring(t.BuyButton)) end
            behaviour:Initiate(shop)
            record("after", shop.title.Name, shop.BuyButton.Name)
            """);

        Assert.Equal(["Awake nil nil", "after TitleText BuyButton"], Calls);
    }

    [Fact]
    public void Engine_events_reach_the_table_and_SetObjActive_passes_the_flag_first()
    {
        var go = new SceneObject("Shop");
        var behaviour = go.AddComponent<MyLuaBehaviour>();
        lua.SetGlobal("behaviour", behaviour);
        // Update records only its first run, so the expected list does not depend on the number of
        // frames. SetActive takes the flag before the table, unlike the other functions, and runs
        // ahead of Start because SetObjActive is called before any frame.
        Run("""
            shop = { name = "shop" }
            local updates = 0
            function shop.Start(t) record("Start", t.name) end
            function shop.Update(t) updates = updates + 1 if updates == 1 then record("Update", t.name) end end
            function shop.OnDisable(t) record("OnDisable", t.name) end
            function shop.OnEnable(t) record("OnEnable", t.name) end
            function shop.SetActive(flag, t) record("SetActive", tostring(flag), t.name) end
            behaviour:Initiate(shop)
            behaviour:SetObjActive(true)
            """);
        game.Host.Step();
        // Both events arrive during these calls, with no frame after them. The component was first
        // enabled before Initiate gave it a table, so only this later OnEnable is recorded.
        go.SetActive(false);
        go.SetActive(true);

        Assert.Equal(["SetActive true shop", "Start shop", "Update shop", "OnDisable shop", "OnEnable shop"], Calls);
    }

    [Fact]
    public void The_derived_behaviour_keeps_the_base_click_registration_by_object()
    {
        var go = new SceneObject("Shop");
        var own = go.AddComponent<UIButton>();
        var behaviour = go.AddComponent<MyLuaBehaviour>();
        var buy = new SceneObject("BuyButton");
        var buyButton = buy.AddComponent<UIButton>();
        lua.SetGlobal("behaviour", behaviour);
        lua.SetGlobal("buy", buy);
        // AddClick has two forms. With a function alone it listens to the button on the
        // behaviour's own object and passes the table; with an object first it listens to that
        // object's button and passes the object.
        Run("""
            shop = { name = "shop" }
            behaviour:Initiate(shop)
            behaviour:AddClick(function(t) record("own click", t.name) end)
            behaviour:AddClick(buy, function(go) record("buy click", go.Name) end)
            """);
        buyButton.Press();
        own.Press();

        // Removing the object's registration frees its name for a new function; the own button keeps its listener.
        Run("""
            behaviour:RemoveClick(buy)
            behaviour:AddClick(buy, function(go) record("again", go.Name) end)
            """);
        own.Press();

        // The buy button is not pressed after its new registration, so "again" is absent. The
        // second "own click shop" shows that RemoveClick(buy) left the own button alone.
        Assert.Equal(["buy click BuyButton", "own click shop", "own click shop"], Calls);
        // The registration added after RemoveClick is still held, so another one for the same
        // object is refused with its name in the message.
        var twice = Assert.Throws<LuaScriptException>(() => Run("behaviour:AddClick(buy, function() end)"));
        Assert.Contains("BuyButton", twice.Message);
    }

    [Fact]
    public void A_refused_click_registration_keeps_nothing_and_releases_its_function()
    {
        var go = new SceneObject("Shop");
        var behaviour = go.AddComponent<LuaBehaviour>();
        var plain = new SceneObject("BuyButton");
        lua.SetGlobal("behaviour", behaviour);
        lua.SetGlobal("plain", plain);
        // The table released has weak values: it can look a function up without keeping it alive.
        // try cuts an error down to its fixed part so that the expected lines stay short. The
        // first attempt is refused because the object has no button yet.
        Run("""
            released = setmetatable({}, { __mode = 'v' })
            function try(f, ...) local ok, err = pcall(f, ...) record(ok and "ok" or err:match("'[^']*' has no UIButton") or err:match("already registered") or err) end
            local function fn(name) local f = function(go) record(name, go.Name) end released[name] = f return f end
            try(behaviour.AddClick, behaviour, plain, fn("no button"))
            """);
        // With the button in place the same object can be registered, which shows that the refused
        // attempt did not claim its name.
        var button = plain.AddComponent<UIButton>();
        // Locals end with their chunk, so fn is defined again. After collection only the accepted
        // function may survive; the two refused ones would stay alive if the behaviour still held
        // a reference to them.
        Run("""
            local function fn(name) local f = function(go) record(name, go.Name) end released[name] = f return f end
            try(behaviour.AddClick, behaviour, plain, fn("first"))
            try(behaviour.AddClick, behaviour, plain, fn("second"))
            collectgarbage() collectgarbage()
            record("alive", tostring(released["no button"] ~= nil), tostring(released.first ~= nil), tostring(released.second ~= nil))
            """);
        button.Press();

        Assert.Equal(["'BuyButton' has no UIButton", "ok", "already registered", "alive false true false", "first BuyButton"], Calls);
    }

    [Fact]
    public void A_second_Initiate_releases_the_first_table_and_the_events_reach_the_second()
    {
        var go = new SceneObject("Shop");
        var behaviour = go.AddComponent<MyLuaBehaviour>();
        lua.SetGlobal("behaviour", behaviour);
        // The do block ends the scope of the local first, and released refers to it only weakly.
        // If the table outlives the collection, something on the behaviour's side is still holding
        // it.
        Run("""
            released = setmetatable({}, { __mode = 'v' })
            do
              local first = { name = "first" }
              function first.Awake(t) record("Awake", t.name) end
              released.first = first
              behaviour:Initiate(first)
            end
            second = { name = "second" }
            function second.Awake(t) record("Awake", t.name) end
            function second.SetActive(flag, t) record("SetActive", t.name) end
            behaviour:Initiate(second)
            collectgarbage() collectgarbage()
            record("first alive", tostring(released.first ~= nil))
            behaviour:SetObjActive(true)
            """);

        Assert.Equal(["Awake first", "Awake second", "first alive false", "SetActive second"], Calls);
    }

    [Fact]
    public void A_panel_opens_once_under_the_ui_root_with_its_behaviour_and_closes()
    {
        const string Ext = AppConst.ExtName;
        // The manifest and the bundle file are written before the resource manager is added and
        // initialized.
        game.Manifest(new BundleManifestEntry("bag" + Ext, []));
        new BundleWriter("bag" + Ext)
            .Add("BagPanel", AssetKind.Template, Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "BagTemplate" } ] }"""))
            .WriteTo(Path.Combine(game.Packaged, "bag" + Ext));
        var resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        resources.Initialize(AppConst.AssetDir, () => { });
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        // The opened panel is expected under this object, which carries the GuiCamera tag.
        var root = new SceneObject("UIRoot") { Tag = "GuiCamera" };
        // The name "Bag" leads to the bundle "bag", the asset "BagPanel" and the Lua module
        // "BagPanel". The new object takes the panel's name in place of the template's
        // "BagTemplate".
        Run("""
            BagPanel = {}
            function BagPanel.Awake(go) record("Awake", go.Name) end
            local panels = LuaFramework.LuaHelper.GetPanelManager()
            panels:CreatePanel("Bag", function(go) record("created", go.Name) end)
            """);
        // The bundle loads over several frames, so the panel is not there when CreatePanel
        // returns.
        Assert.True(game.Host.RunUntil(() => root.Transform.Find("BagPanel") is not null, 5));
        // The panel is already open, so this call neither creates another nor runs its callback:
        // "created again" must not show up in Calls.
        Run("""LuaFramework.LuaHelper.GetPanelManager():CreatePanel("Bag", function(go) record("created again") end)""");
        game.Host.Step(0.1f);

        var panel = root.Transform.Find("BagPanel")!.SceneObject;
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Equal(["Awake BagPanel", "created BagPanel"], Calls);
        Assert.Single(log.Containing("CreatePanel::>> BagPanel BagTemplate"));

        Run("""LuaFramework.LuaHelper.GetPanelManager():ClosePanel("Bag")""");
        // The panel counts as destroyed once a frame has passed after ClosePanel.
        game.Host.Step();
        Assert.True(panel.IsDestroyed);
    }

    [Theory]
    [InlineData("LuaFramework.Util.GetDomain(nil)", "bad argument #1 to 'GetDomain' (url: string expected, got nil)")]
    public void Script_mistakes_are_argument_errors(string call, string expected)
    {
        // A nil from a script has to surface as a Lua error that names the argument and the
        // expected type, not as a .NET null reference failure.
        var error = Assert.Throws<LuaScriptException>(() => Run(call));

        Assert.Contains(expected, error.Message);
        Assert.DoesNotContain("NullReferenceException", error.Message);
    }

    [Fact]
    public void Logging_nil_writes_nil_in_the_scripts_area()
    {
        Run("LuaFramework.Util.Log(nil) LuaFramework.Util.LogWarning(nil)");

        // A nil message is written as the text "nil" and keeps its level, under the Lua area.
        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Log, Area: LogArea.Lua, Message: "nil" });
        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Warning, Area: LogArea.Lua, Message: "nil" });
    }
}
