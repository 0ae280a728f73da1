namespace Tarnvale.Engine.UI.Layout;

/// <summary>Space kept free inside a layout group's edges, in UI units.</summary>
public sealed record Padding(int Left = 0, int Right = 0, int Top = 0, int Bottom = 0)
{
    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}
