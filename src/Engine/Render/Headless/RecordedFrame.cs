namespace Tarnvale.Engine.Render.Headless;

/// <summary>Everything drawn in one frame, pass by pass, in order.</summary>
public sealed class RecordedFrame(int index)
{
    private readonly List<RecordedPass> passes = [];

    /// <summary>Frames counted from 0 since the backend was made.</summary>
    public int Index { get; } = index;

    public IReadOnlyList<RecordedPass> Passes => passes;

    /// <summary>Every draw of the frame in drawing order.</summary>
    public IEnumerable<RecordedDraw> Draws => passes.SelectMany(p => p.Draws);

    /// <summary>The first pass of that name; throws naming the passes there are when none matches.</summary>
    public RecordedPass Pass(string name) =>
        passes.FirstOrDefault(p => p.Name == name)
        ?? throw new InvalidOperationException($"No pass '{name}' in frame {Index}; passes: {string.Join(", ", passes.Select(p => p.Name))}.");

    internal void Add(RecordedPass pass) => passes.Add(pass);
}
