namespace Tarnvale.Fuzz;

/// <summary>
/// One reader of outside input: seed inputs that it accepts, and the call that reads one input. The
/// call returns normally or throws one of <see cref="Expected"/> (the reader's own clear error);
/// anything else is a finding.
/// </summary>
public sealed record FuzzTarget(string Name, Func<IReadOnlyList<byte[]>> Seeds, Action<byte[]> Read, params Type[] Expected)
{
    /// <summary>Whether <paramref name="exception"/> is one of the reader's own errors.</summary>
    public bool IsExpected(Exception exception) => Expected.Any(t => t.IsInstanceOfType(exception));
}
