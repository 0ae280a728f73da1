namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>Settings of the "lpeg" module of one state.</summary>
internal sealed class PegSettings
{
    /// <summary>Default depth of the backtrack stack (choices and rule calls pending at once).</summary>
    public const int DefaultMaxBacktrack = 400;

    public int MaxBacktrack { get; set; } = DefaultMaxBacktrack;
}
