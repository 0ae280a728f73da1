/*
 * Plays the sample battle script through BattleScene twice, once headless with a fixed frame time
 * and once in a real window. Both runs wait until the script's log ends with "idle again" and
 * compare the whole log, which proves the order of events. The headless test then inspects
 * component state, while the window test poses the hero by hand, captures pictures and counts
 * pixels by colour. The battle is declared after the host, so it is disposed first, while the
 * engine is still alive.
 */
using System.Globalization;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;
using Tarnvale.Skeletal.Rendering;

namespace Tarnvale.Shell.Tests.Skeletal;

/// <summary>The sample battle: idle, attack with its event reaching Lua, the counter-hit, and the gray foe; headless and in a real window.</summary>
public sealed class BattleScreenTests
{
    private const int Width = 480;
    private const int Height = 320;

    [Fact]
    public void The_hero_idles_attacks_is_hit_and_idles_again_while_the_foe_turns_gray()
    {
        // Each frame advances the game by 1/30 s whatever the machine's speed, so the sequence
        // plays the same on each run.
        using var host = new HeadlessHost(frameSeconds: 1.0 / 30);
        using var battle = new BattleScene(host.Engine);
        var root = battle.Open();
        var hero = root.FindChild("Hero/hero")!.GetComponent<SkeletonAnimation>()!;
        var foe = root.FindChild("Foe/foe")!.GetComponent<SkeletonAnimation>()!;
        Assert.Equal(10, hero.MeshRenderer.SortingOrder);
        // The hit effect sorts one above the hero's mesh, 11 against 10, so that it is drawn over
        // the body.
        Assert.Equal(11, root.FindChild("Hero/hero/fx_hit")!.GetComponent<SpriteRenderer>()!.SortingOrder);

        Assert.True(host.RunUntil(() => battle.Log.EndsWith("idle again", StringComparison.Ordinal), timeoutSeconds: 10));
        Assert.Equal("idle | hit for 10 (slash) | countered | the foe is beaten | idle again", battle.Log);
        Assert.Equal("idle", hero.AnimationState!.GetCurrent(0)!.AnimationName);
        // The beaten foe is both frozen, by a time scale of 0, and gray, by its shader.
        Assert.Equal(0f, foe.TimeScale);
        Assert.Equal("Tarnvale/Gray", foe.MeshRenderer.SharedMaterial!.Shader.Name);
        // The tint is read from the hero's own property block, not from the shared material; it
        // must have ended as opaque white.
        var block = new MaterialPropertyBlock();
        hero.MeshRenderer.GetPropertyBlock(block);
        Assert.Equal(new Tarnvale.Engine.Mathematics.Color(1f, 1f, 1f, 1f), block.Values["_Color"].Color);
        Assert.Equal("gold", foe.Skeleton!.Skin.Name);
    }

    [LaunchWindowFact]
    public void The_window_shows_the_hero_mid_attack_with_its_sword_flash_and_then_the_foe_gray()
    {
        var root = Path.Combine(Path.GetTempPath(), "tv-battle-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            using var host = new RaylibHost(new WindowOptions { Title = "Tarnvale battle", Width = Width, Height = Height, Resizable = false }, openAudio: false);
            host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = root, Culture = CultureInfo.GetCultureInfo("en-US") });
            using var battle = new BattleScene(host.Engine);
            var screen = battle.Open();
            var hero = screen.FindChild("Hero/hero")!.GetComponent<SkeletonAnimation>()!;
            var foe = screen.FindChild("Foe/foe")!.GetComponent<SkeletonAnimation>()!;
            // The whole road plays in the window on its own clock: idle, attack (its event reaches Lua), hit, idle.
            host.Run(until: () => battle.Log.EndsWith("idle again", StringComparison.Ordinal), maxSeconds: 60);
            Assert.Equal("idle | hit for 10 (slash) | countered | the foe is beaten | idle again", battle.Log);

            // Frames in a window run on the wall clock; the poses are set by hand instead, so the picture is the same every run.
            hero.TimeScale = 0f;
            foe.TimeScale = 0f;
            // 0.4 s lies inside the flash's span of 0.35 to 0.5 s. With the time scale at 0 the
            // track stays there.
            hero.AnimationState!.SetAnimation(0, "attack", false).TrackTime = 0.4f;
            // The finished battle left the foe gray, so its colour is restored before the gold
            // pixels are counted.
            battle.State.DoString("battle.foe:setGray(false)");
            // A step of zero length applies the new animation and track time to the skeleton
            // without moving time on.
            hero.Step(0f);

            var attack = WindowShots.Capture(host, "battle-attack.png", Width, Height);
            // With a tolerance of 30 the green channel must be at least 210, so the foe's gold,
            // with green 170, is not counted as flash.
            var flash = FindColour(attack, new Color32(255, 240, 80, 255), 30);
            Assert.True(flash > 20, $"the sword flash (shown from 0.35 to 0.5 s of the attack) covers {flash} pixels");
            var torso = FindColour(attack, new Color32(52, 96, 200, 255), 30);
            Assert.True(torso > 200, $"the hero's blue torso covers {torso} pixels");
            var gold = FindColour(attack, new Color32(220, 170, 40, 255), 30);
            Assert.True(gold > 200, $"the foe's gold torso covers {gold} pixels");
            // The foe stands right of centre, its torso around (325, 170) in this view.
            WindowShots.PixelAssert(attack, 325, 170, new Color32(220, 170, 40, 255), "the foe's gold torso");

            battle.State.DoString("battle.foe:setGray(true)");
            var gray = WindowShots.Capture(host, "battle-gray.png", Width, Height);
            var torsoNow = gray.GetPixel(325, 170);
            // Gray means that neighbouring channels differ by less than 8. The gold (220, 170, 40)
            // fails with a gap of 50 between red and green, and the lower bound on red rules out a
            // black or missing torso.
            Assert.True(Math.Abs(torsoNow.R - torsoNow.G) < 8 && Math.Abs(torsoNow.G - torsoNow.B) < 8 && torsoNow.R > 100, $"the gray foe's torso is {torsoNow}, not gray");
            Assert.True(FindColour(gray, new Color32(52, 96, 200, 255), 30) > 200, "graying the foe grayed the hero");
        }
        finally
        {
            // The using declarations inside the try block are disposed before this runs, so the
            // window and bundles are closed before the folder goes.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Counts the pixels whose red, green and blue each lie within the tolerance, bounds included.
    /// Alpha is ignored, and matches need not be connected, so the callers' thresholds measure
    /// total area.
    /// </summary>
    private static int FindColour(PixelImage image, Color32 colour, int tolerance)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                if (Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance) count++;
            }
        }

        return count;
    }
}
