using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.Sample;

/// <summary>
/// The styled screen in a real window (Xvfb in CI), in each of the ten languages: its sparks show
/// inside the scrolled list and are cut at the list's mask. The 360×640 window shows the 720×1280
/// design at half size: the list spans x 40–320 and y 330–480 from the top left.
/// </summary>
public sealed class StylesScreenWindowTests
{
    private const int Width = 360;
    private const int Height = 640;

    [LaunchWindowFact]
    public void The_styled_screen_renders_in_every_language_with_its_sparks_clipped_by_the_list()
    {
        using var host = new RaylibHost(new WindowOptions { Title = "Tarnvale styles", Width = Width, Height = Height, Resizable = false }, openAudio: false);
        using var world = new StylesScreenWorld(host.Engine, "us");
        foreach (var language in LuaFramework.LanguageConfig.Languages)
        {
            host.Engine.Settings.SetString("Language", language);
            FontManager.Instance.Init();
            world.Lua("screen.show(); screen.open:FindChild('Guide'):SetActive(false)");
            for (var frame = 0; frame < 20; frame++) host.RunFrame();
            var shot = WindowShots.Capture(host, $"styles-{language}.png", Width, Height);

            Assert.True(Sparks(shot, 40, 335, 280, 140) > 20, $"{language}: no sparks inside the list");
            Assert.Equal(0, Sparks(shot, 60, 486, 240, 40));
            Assert.Equal(0, Sparks(shot, 60, 290, 240, 36));
            Assert.True(Bright(shot, 20, 8, 320, 40) > 30, $"{language}: the title did not render");
            world.Lua("screen.close()");
        }
    }

    /// <summary>Pixels of the sparks' warm yellow in a region (x, y from the top left).</summary>
    private static int Sparks(PixelImage shot, int x, int y, int width, int height) =>
        Count(shot, x, y, width, height, p => p.R > 200 && p.G > 140 && p.B < 150 && p.R - p.B > 90);

    private static int Bright(PixelImage shot, int x, int y, int width, int height) =>
        Count(shot, x, y, width, height, p => p.R > 200 && p.G > 200 && p.B > 160);

    private static int Count(PixelImage shot, int x, int y, int width, int height, Func<Color32, bool> match)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                if (match(shot.GetPixel(i, j))) count++;
            }
        }

        return count;
    }
}
