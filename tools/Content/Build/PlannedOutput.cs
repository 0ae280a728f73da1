namespace Tarnvale.Content.Build;

/// <summary>A file the build writes: where (relative to the output folder), the key of its inputs, and how to make its bytes.</summary>
/// <param name="RelativePath">'/'-separated, relative to the output folder ("StreamingAssets/lua64/lua_x.tbundle").</param>
/// <param name="Key">The key of everything its bytes depend on (<see cref="BuildKey"/>).</param>
/// <param name="Produce">Makes the bytes; called only when the output is not up to date.</param>
public sealed record PlannedOutput(string RelativePath, string Key, Func<byte[]> Produce);
