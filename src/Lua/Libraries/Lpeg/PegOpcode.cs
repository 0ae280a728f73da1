namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>Instructions of the matching machine: a backtracking parser over a stack of choice and call entries.</summary>
internal enum PegOpcode : byte
{
    /// <summary>Consume <c>Aux</c> bytes of anything.</summary>
    Any,

    /// <summary>Consume the literal in <c>Data</c>.</summary>
    Literal,

    /// <summary>Consume one byte of the set in <c>Data</c>.</summary>
    Set,

    /// <summary>Consume as many bytes of the set in <c>Data</c> as there are.</summary>
    Span,

    /// <summary>Step back <c>Aux</c> bytes.</summary>
    Behind,

    /// <summary>Push a choice: on failure resume at <c>Target</c> with the position and captures of now.</summary>
    Choice,

    /// <summary>Drop the top choice and jump.</summary>
    Commit,

    /// <summary>Move the top choice to the current position and captures, and jump (the loop's back edge).</summary>
    PartialCommit,

    /// <summary>Drop the top choice, return to its position and jump.</summary>
    BackCommit,

    /// <summary>Drop the top choice and fail.</summary>
    FailTwice,

    Fail,

    Jump,

    /// <summary>Push a return address and jump to a rule.</summary>
    Call,

    Return,

    End,

    /// <summary>Start a capture of the node in <c>Data</c>.</summary>
    OpenCapture,

    CloseCapture,

    /// <summary>A whole capture of the <c>Aux</c> bytes just matched.</summary>
    FullCapture,

    /// <summary>Close a match-time capture: run its function now.</summary>
    CloseRunTime,
}
