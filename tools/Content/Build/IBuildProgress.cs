namespace Tarnvale.Content.Build;

/// <summary>Receives a build's progress: stages with a number of steps, and each step as it is done.</summary>
public interface IBuildProgress
{
    /// <summary>A stage begins ("Lua bundles") with <paramref name="steps"/> steps.</summary>
    void BeginStage(string name, int steps);

    /// <summary>One step of the current stage is done; <paramref name="item"/> says which.</summary>
    void Step(string item);
}

/// <summary>Progress nobody watches.</summary>
public sealed class SilentBuildProgress : IBuildProgress
{
    public void BeginStage(string name, int steps)
    {
    }

    public void Step(string item)
    {
    }
}
