/*
 * Checks that an EventInfiltration component on a covering image passes a click on to the objects
 * beneath it. A real canvas, event system and input system run in a headless host, with scripted
 * mouse input and a fixed screen size of 720 by 1280. Recorders on the lower layers write to one
 * shared list, which shows the order across objects.
 */
using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Rendering;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Shell.Tests.resources;

public sealed class EventInfiltrationTests
{
    private sealed class Recorder : Behaviour, IPointerClickHandler, ISubmitHandler
    {
        public List<string> Events { get; set; } = [];

        public void OnPointerClick(PointerEventData eventData) => Events.Add(Name + " click");

        public void OnSubmit(BaseEventData eventData) => Events.Add(Name + " submit");
    }

    [Fact]
    public void A_click_on_the_overlay_reaches_every_object_below_in_raycast_order_but_not_the_overlay()
    {
        var backend = new RecordingRenderBackend(720, 1280);
        using var host = new HeadlessHost(new CanvasFrameRenderer(backend));
        var input = new ScriptedInputSource();
        InputSystem.For(host.Engine).Source = input;
        UISystem.For(host.Engine).ScreenSize = () => new Vector2(720, 1280);
        EventSystem.For(host.Engine);
        var log = new List<string>();
        var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>().SceneObject;
        SceneObject Layer(string name)
        {
            var o = new SceneObject(name, ui: true);
            o.SetParent(canvas, worldPositionStays: false);
            // All layers have the same size and parent, so they cover each other, and a later
            // sibling lies on top.
            o.Rect!.SizeDelta = new Vector2(200, 200);
            o.AddComponent<UIImage>();
            return o;
        }

        Layer("Lower").AddComponent<Recorder>().Events = log;
        Layer("Upper").AddComponent<Recorder>().Events = log;
        Layer("Overlay").AddComponent<EventInfiltration>();

        var centre = new Vector2(360, 640);
        // Press and release need a frame each, so that the input system sees both changes.
        input.PressMouse(centre);
        host.RunFrames(1);
        input.ReleaseMouse();
        host.RunFrames(1);

        // Submit goes through all the objects before click starts, each time from the top down.
        Assert.Equal(["Upper submit", "Lower submit", "Upper click", "Lower click"], log);
    }
}
