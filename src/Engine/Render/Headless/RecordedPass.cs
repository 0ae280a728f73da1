namespace Tarnvale.Engine.Render.Headless;

/// <summary>One pass of a recorded frame with its draws in order.</summary>
public sealed record RecordedPass(RenderPass Pass, IReadOnlyList<RecordedDraw> Draws)
{
    public string Name => Pass.Name;
}
