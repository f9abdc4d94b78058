namespace Engine.Serialization;

/// <summary>
/// A stored graph that cannot be read: not Base64, not a well-formed graph, a type or member outside the
/// record's type map, or a graph beyond the reading limits. The only exception that leaves the codec's reading
/// side for bad data.
/// </summary>
public sealed class NrbfFormatException : Exception
{
    /// <summary>Creates the failure with a message naming what was wrong with the data.</summary>
    public NrbfFormatException(string message) : base(message)
    {
    }

    /// <summary>Creates the failure around the parser's own exception.</summary>
    public NrbfFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
