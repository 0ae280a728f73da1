namespace Tarnvale.Lua.SourceGeneration;

/// <summary>Names of the generator's pipeline steps, which the driver reports when step tracking is on.</summary>
public static class TrackingNames
{
    /// <summary>The models of the types marked with the bind attribute.</summary>
    public const string MarkedTypes = nameof(MarkedTypes);

    /// <summary>The models of the types the assembly attribute lists.</summary>
    public const string ListedTypes = nameof(ListedTypes);

    /// <summary>The summaries read from referenced assemblies' documentation files.</summary>
    public const string ReferenceDocs = nameof(ReferenceDocs);

    /// <summary>Everything the compilation generates, ordered and documented.</summary>
    public const string Bindings = nameof(Bindings);
}
