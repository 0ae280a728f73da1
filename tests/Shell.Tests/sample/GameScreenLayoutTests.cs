/*
 * Loads the real main scene, shows its game panel and checks in world coordinates that the board's
 * rectangle overlaps none of the five named buttons.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Shell.Tests.launch.Screen;

namespace Tarnvale.Shell.Tests.Sample;

/// <summary>The game screen of the shipped main scene, laid out on the 720×1280 design screen.</summary>
public sealed class GameScreenLayoutTests
{
    [Fact]
    public void The_board_lines_stay_clear_of_the_screen_buttons()
    {
        using var main = new MainScene();
        main.Load();
        var panel = SceneObject.Find("GameScreen")!.FindChild("Panel")!;
        panel.SetActive(true);
        // The step comes after activation and before the rectangles are read, so they're measured
        // on an active panel that has run a frame.
        main.Step();

        var board = panel.FindChild("Board")!.Rect!.WorldRect;
        var buttons = new[] { "Logout", "Samples", "City", "Styles", "Battle" };
        foreach (var name in buttons)
        {
            var button = panel.FindChild(name)!.Rect!.WorldRect;
            Assert.False(board.Overlaps(button), $"the board {board} covers the {name} button {button}: its bottom lines are drawn over it");
        }
    }
}
