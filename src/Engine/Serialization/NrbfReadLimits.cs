namespace Engine.Serialization;

/// <summary>
/// Bounds on what one read may take from untrusted data. A graph beyond any of them fails before the codec
/// allocates for it. The defaults are far above the records the game stores (a few thousand objects).
/// </summary>
public sealed record NrbfReadLimits
{
    /// <summary>The defaults: 16 MiB of graph, 200,000 objects, arrays of at most 1,000,000 elements and 4,000,000 in all.</summary>
    public static NrbfReadLimits Default { get; } = new();

    /// <summary>Longest binary graph read, in bytes (Base64 text may be a third longer).</summary>
    public int MaxBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Most records in a graph, and most objects created from one.</summary>
    public int MaxObjects { get; init; } = 200_000;

    /// <summary>Longest single array (a list's capacity included).</summary>
    public int MaxArrayLength { get; init; } = 1_000_000;

    /// <summary>Most array elements in a whole graph.</summary>
    public long MaxTotalArrayElements { get; init; } = 4_000_000;
}
