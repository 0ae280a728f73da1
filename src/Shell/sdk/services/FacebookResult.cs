namespace Varavur;

/// <summary>
/// A Facebook SDK answer: an error text, or a cancellation, or the raw JSON with its members.
/// </summary>
/// <param name="Error">The error, or null when there was none.</param>
/// <param name="Cancelled">True when the player cancelled.</param>
/// <param name="RawResult">The answer as JSON text; empty when there was none.</param>
/// <param name="ResultDictionary">The answer's top-level members, or null.</param>
public sealed record FacebookResult(string? Error, bool Cancelled, string RawResult, IReadOnlyDictionary<string, object?>? ResultDictionary)
{
    public override string ToString() =>
        Error is not null ? "error: " + Error : Cancelled ? "cancelled" : RawResult;
}
