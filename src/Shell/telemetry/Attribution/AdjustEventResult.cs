namespace Varavur;

/// <summary>The outcome the Adjust SDK reports for one tracked event.</summary>
public sealed record AdjustEventResult(string EventToken, string? Message);
