using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Platform.Desktop.Plugins;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;
using Varavur;
using static Tarnvale.Shell.Tests.Support.WindowShots;

namespace Tarnvale.Shell.Tests.Sample;

/// <summary>
/// The UI components' sample pages as they ship (the template and its script from content/), in a real
/// 360×640 window that shows the 720×1280 design at half size, worked by synthetic input: a design point
/// (x, y from the top) is window pixel (x/2, y/2) from the top and (x/2, 640 − y/2) for the pointer.
/// </summary>
public sealed class SamplePagesWindowTests
{
    private const int Width = 360;
    private const int Height = 640;

    private static readonly Color32 Card = new(0x24, 0x34, 0x47);
    private static readonly Color32 Stripe = new(0x2F, 0x5E, 0x8A);
    private static readonly Color32 ViewBackground = new(0x16, 0x1B, 0x22);
    private static readonly Color32 Cell = new(0x5C, 0x4B, 0x8A);
    private static readonly Color32 Rare = new(0xB3, 0x88, 0xFF);
    private static readonly Color32 KeyboardArea = new(41, 46, 54);

    // Page objects are placed from the centre of the pages area, whose centre is 690 design units from the top.
    // The hero list's viewport starts 170 design units from the top; cards are 110 high, 10 apart, after 10 of padding.
    private const float ViewTop = 170f;

    [LaunchWindowFact]
    public void The_sample_pages_scroll_fill_hand_over_type_and_press_in_a_window()
    {
        using var log = new CapturedLog();
        using var host = new RaylibHost(new WindowOptions { Title = "Tarnvale UI samples", Width = Width, Height = Height, Resizable = false }, openAudio: false);
        var input = new ScriptedInputSource();
        InputSystem.For(host.Engine).Source = input;
        host.Engine.Scenes.Components.RegisterAssembly(typeof(ScrollPool).Assembly);
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        NativeKeyboard.ResetCallbacks();
        var keyboard = new DesktopKeyboardPlugin(host.Engine, new DesktopKeyboardSettings(210, 24, false));
        NativeKeyboard.Plugin = keyboard;
        try
        {
            lua.Loader!.beZip = false;
            lua.Loader.AddSearchPath(Repository.Content("lua", "LuaScripts"));
            var template = Template.Parse(File.ReadAllText(Repository.Content("assets", "samples", "SamplesPanel.template.json")), "SamplesPanel.template.json");
            lua.State!.SetGlobal("samplesTemplate", template);
            lua.State.DoString("pages = require('game.ui.SamplePages'); pages.load = function(done) done(samplesTemplate) end; pages.start()");
            var root = (SceneObject)lua.State.DoString("return pages.root")[0]!;

            // The hero list: 10,000 items on a handful of cards, striped by parity.
            var heroes = root.FindChild("Pages/HeroesPage")!.GetComponent<ScrollPoolVertical>()!;
            var shot = Capture(host, "samples-heroes.png", Width, Height);
            Assert.Equal(10000, heroes.dataNum);
            Assert.Equal(11, heroes.poolSize);
            AssertHeroes(shot, heroes, "at the start");
            Assert.Equal("Hero 1", TextOf(heroes.GetCard(1)!, "Name"));

            // A finger drags the list up by 300 design units; the window follows and the cards are rebound.
            var view = root.FindChild("Pages/HeroesPage/View")!.GetComponent<ScrollView>()!;
            view.Inertia = false;
            Drag(host, input, new Vector2(350, 900), new Vector2(350, 600), 15);
            shot = Capture(host, "samples-heroes-dragged.png", Width, Height);
            Assert.True(heroes.curStartIndex >= 2, $"the window should have moved on, starts at {heroes.curStartIndex}");
            AssertHeroes(shot, heroes, "after the drag");

            // Far down the list: item 5000 comes to the top on the same cards.
            lua.State.DoString("pages.root:FindChild('Pages/HeroesPage'):GetComponent('ScrollPoolVertical'):SetListAtIndex(5000)");
            shot = Capture(host, "samples-heroes-5000.png", Width, Height);
            Assert.Equal(5000, heroes.curStartIndex);
            Assert.Equal("Hero 5000", TextOf(heroes.GetCard(5000)!, "Name"));
            Assert.Equal(heroes.poolSize, heroes.scrollList!.ChildCount);
            PixelAssert(shot, 175, (int)((ViewTop + 55) / 2), Stripe, "item 5000 (even) at the top");
            PixelAssert(shot, 175, (int)((ViewTop + 175) / 2), Card, "item 5001 (odd) below it");

            // The inventory, by rows and by columns.
            Click(host, input, TabAt(1));
            shot = Capture(host, "samples-items.png", Width, Height);
            var rows = root.FindChild("Pages/ItemsPage/RowsGrid")!.GetComponent<ScrollPoolGrid>()!;
            var columns = root.FindChild("Pages/ItemsPage/ColumnsGrid")!.GetComponent<ScrollPoolGrid>()!;
            Assert.Equal((6, 84), (rows.column, rows.row));
            Assert.Equal((3, 167), (columns.row, columns.column));
            Assert.Equal("obj[1][5]", rows.GetCard(5)!.Name);
            // Rows grid: its viewport's top-left is at design (30, 150); item 5 (rare) is the fifth across.
            PixelAssert(shot, (30 + 5 + 4) / 2, (150 + 5 + 4) / 2, Cell, "item 1's cell");
            PixelAssert(shot, (30 + 5 + 4 * 110 + 50) / 2, (150 + 5 + 50) / 2, Rare, "item 5's rare mark");

            // The nested page: one drag scrolls the page to its list, then the list.
            Click(host, input, TabAt(2));
            var page = root.FindChild("Pages/NestedPage/Page")!;
            var outer = page.GetComponent<ScrollView>()!;
            var inner = page.FindChild("View/Content/List")!.GetComponent<ScrollView>()!;
            outer.Inertia = false;
            inner.Inertia = false;
            Assert.False(inner.Enabled);
            Drag(host, input, new Vector2(360, 1100), new Vector2(360, 400), 35, release: false);
            Assert.True(inner.Enabled && inner.Vertical && !outer.Vertical, "the drag should have passed to the list");
            Assert.Equal(990f, outer.Content!.LocalPosition.Y);
            Assert.True(inner.Content!.LocalPosition.Y > 500f, $"the list should have scrolled, at {inner.Content.LocalPosition.Y}");
            input.ReleaseMouse();
            Capture(host, "samples-nested.png", Width, Height);

            // The chat line: a click brings the keyboard up under the risen panel, Enter sends.
            Click(host, input, TabAt(3));
            var chat = root.FindChild("Pages/ChatPage")!;
            var panel = chat.FindChild("InputPanel")!;
            var rest = panel.Transform.LocalPosition;
            var field = panel.FindChild("Input")!.GetComponent<NativeInputField>()!;
            Click(host, input, new Vector2(300, 1280 - 215));
            shot = Capture(host, "samples-chat-keyboard.png", Width, Height);
            Assert.NotNull(keyboard.Overlay);
            PixelAssert(shot, 2, Height - 2, KeyboardArea, "the keyboard area along the bottom");
            Assert.Equal(rest.Y + 2f * 210f - 138f, panel.Transform.LocalPosition.Y, 2);
            // The drawn keys type too: "H" is the sixth key of the second of four rows over the bottom 210 pixels.
            Click(host, input, new Vector2(2 * (Width * 0.55f + 18f), 2 * (Height - 210 + 52.5f * 1.5f)));
            Assert.Equal("h", field.Text);
            input.Type("i there");
            host.RunFrame();
            input.PressKey(Key.Enter);
            host.RunFrame();
            input.ReleaseKey(Key.Enter);
            Capture(host, "samples-chat-sent.png", Width, Height);
            Assert.Equal("me: hi there", TextOf(chat, "Messages"));
            Assert.Null(keyboard.Overlay);
            Assert.Equal(rest, panel.Transform.LocalPosition);

            // Buttons: holding repeats, the switch flips.
            Click(host, input, TabAt(4));
            Press(host, input, new Vector2(360, 690 - 420), frames: 40);
            Assert.True(lua.State.DoString("return pages.counts.hold")[0] is long held && held > 0, "holding should repeat onPress");
            var toggle = root.FindChild("Pages/ButtonsPage/Switch")!.GetComponent<SwitchButton>()!;
            Click(host, input, new Vector2(360, 690 + 200));
            Assert.True(toggle.isOn());
            shot = Capture(host, "samples-buttons.png", Width, Height);
            PixelAssert(shot, (360 + 150 - 10 - 45) / 2, (690 + 200) / 2, new Color32(0x35, 0xC4, 0x8F), "the switch's on mark");
            Assert.Empty(log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        }
        finally
        {
            NativeKeyboard.Plugin = null;
            NativeKeyboard.ResetCallbacks();
            lua.Close();
            ((Facade)AppFacade.Instance).Release();
            AppFacade.Release();
        }
    }

    /// <summary>Every card row visible in the list's viewport shows the stripe of its item's parity, and the gaps show the view.</summary>
    private static void AssertHeroes(PixelImage shot, ScrollPool list, string when)
    {
        var scrolled = list.scrollList!.Rect!.AnchoredPosition.Y;
        for (var y = ViewTop + 4; y < ViewTop + 1100 - 4; y += 37)
        {
            var along = y - ViewTop + scrolled - 10f;
            var index = (int)MathF.Floor(along / 120f) + 1;
            var inCard = along - (index - 1) * 120f;
            if (inCard < 3 || (inCard > 107 && inCard < 117)) continue;
            var expected = inCard >= 110 ? ViewBackground : index % 2 == 0 ? Stripe : Card;
            PixelAssert(shot, 175, (int)(y / 2), expected, $"{when}: design y {y}, item {index}");
        }
    }

    private static string TextOf(SceneObject o, string path) => o.FindChild(path)!.GetComponent<UIText>()!.Text;

    /// <summary>The design point (from the top) of tab <paramref name="k"/>.</summary>
    private static Vector2 TabAt(int k) => new(15 + k * 116 + 55, 10 + 40);

    private static Vector2 Pointer(Vector2 design) => new(design.X / 2f, Height - design.Y / 2f);

    private static void Click(RaylibHost host, ScriptedInputSource input, Vector2 design) => Press(host, input, design, frames: 1);

    private static void Press(RaylibHost host, ScriptedInputSource input, Vector2 design, int frames)
    {
        input.MousePosition = Pointer(design);
        input.PressMouse(Pointer(design));
        for (var i = 0; i < frames; i++) host.RunFrame();
        input.ReleaseMouse();
        host.RunFrame();
        host.RunFrame();
    }

    private static void Drag(RaylibHost host, ScriptedInputSource input, Vector2 from, Vector2 to, int steps, bool release = true)
    {
        input.MousePosition = Pointer(from);
        input.PressMouse(Pointer(from));
        host.RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            input.MousePosition = Pointer(Vector2.Lerp(from, to, i / (float)steps));
            host.RunFrame();
        }

        if (!release) return;
        input.ReleaseMouse();
        host.RunFrame();
    }
}
