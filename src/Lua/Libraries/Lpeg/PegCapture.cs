namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>
/// An entry of the capture list a match builds: the start of a capture (<see cref="Length"/> -1,
/// closed by a later entry with no node), a whole capture of <see cref="Length"/> bytes, or a close.
/// </summary>
internal struct PegCapture
{
    public int Position;
    public int Length;
    public PegNode? Node;

    /// <summary>First slot and count of the values a match-time function returned (for <see cref="PegCaptureKind.Runtime"/>).</summary>
    public int RuntimeStart;
    public int RuntimeCount;
    public bool IsRuntime;

    public readonly bool IsClose => Node is null && !IsRuntime;

    public readonly bool IsOpen => Length < 0 && !IsClose;
}
