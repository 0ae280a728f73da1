using System.Globalization;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;

namespace LuaFramework;

/// <summary>
/// Developer mode's count of native resources alive (textures, render targets, sounds) and of those
/// dropped undisposed that wait for the main thread, drawn under the frame-rate figure; a leak shows as a
/// count that only grows. Draws nothing on a host whose backends count nothing.
/// </summary>
public sealed class NativeResourceCounter : Behaviour
{
    private (int Textures, int Targets, int Clips, int Pending) shown = (-1, -1, -1, -1);
    private string shownText = "";

    protected override void Update()
    {
        if (EngineHost.Current.Services.Find<INativeResourceCounts>() is not { } counts) return;
        var now = (counts.LiveTextures, counts.LiveRenderTargets, counts.LiveAudioClips, counts.PendingReleases);
        if (now != shown)
        {
            shown = now;
            shownText = string.Create(CultureInfo.InvariantCulture, $"tex {now.LiveTextures}  rt {now.LiveRenderTargets}  snd {now.LiveAudioClips}  queued {now.PendingReleases}");
        }

        var world = RenderWorld.Current;
        // Right-aligned above the frame rate in the corner, clear of the middle of the screen's bottom row.
        world.Labels.Label(new Rect(world.ScreenWidth - 340, world.ScreenHeight - 70, 330, 30), shownText, 18, Color.Red, TextAnchor.UpperRight);
    }
}
