using System.Formats.Nrbf;

namespace Engine.Serialization;

/// <summary>
/// Stored records as MS-NRBF object graphs: writing gives the bytes the standard binary formatter writes for
/// the same graph (header, one library record, the graph's records from the root on, message end); reading
/// parses with <see cref="NrbfDecoder"/> and maps the records onto the classes of an <see cref="NrbfTypeMap"/>,
/// never onto any other type. Shared objects stay shared both ways. Thread-safe; nothing is cached between calls
/// except each map's member layout.
/// </summary>
/// <remarks>
/// Writing throws for a developer fault (an unlisted type in the graph, a field holding another type than it
/// declares). Reading reports every fault of the data as <see cref="NrbfFormatException"/> or, from the Try
/// forms, as a false result with a message; it throws only for a fault of the map or of the requested type.
/// <para>
/// What the writer reproduces of the standard formatter, byte for byte (the tests compare against it): the
/// header (root id 1), the library record (id 2) before the root, objects in first-in first-out order from the
/// root, the formatter's id counter (a repeat reference uses up a number unless it repeats the reference just
/// before it), strings and objects met again written as references, enumerations written in place under
/// negative ids, the first object of each class with member names and types and later ones as class-with-id
/// records, lists as the system list class with <c>_items</c> (its whole capacity), <c>_size</c> and
/// <c>_version</c>, one null record per null field and runs of null array slots as one record.
/// </para>
/// <para>
/// Reading: the bytes are parsed by <see cref="NrbfDecoder"/>, which never loads a type by name. Records are
/// then matched by stored name against the map; no constructor runs (as with the formatter), so fields that are
/// not stored keep their type's default value. Limits (<see cref="NrbfReadLimits"/>) bound the input size, the
/// number of records and objects and every array length before anything is allocated for it; the mapping
/// runs from a work queue, so a deep chain costs no stack. Enumeration values are taken as stored, defined or not.
/// </para>
/// </remarks>
public static class NrbfCodec
{
    /// <summary>The graph of <paramref name="root"/> (a listed class) as MS-NRBF bytes.</summary>
    public static byte[] Serialize(object root, NrbfTypeMap map)
    {
        using var stream = new MemoryStream();
        Serialize(stream, root, map);
        return stream.ToArray();
    }

    /// <summary>Writes the graph of <paramref name="root"/> at the stream's position; the stream stays open.</summary>
    public static void Serialize(Stream stream, object root, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(map);
        NrbfWriter.Write(stream, root, map);
    }

    /// <summary>The Base64 text (standard alphabet, padded, one line) of the graph of <paramref name="root"/>.</summary>
    public static string SerializeToBase64(object root, NrbfTypeMap map) => Base64Text.Encode(Serialize(root, map));

    /// <summary>
    /// Reads one graph whose root is a <typeparamref name="T"/>; false with a message for any fault of the data
    /// (malformed or truncated bytes, another root type, an unlisted class or member, limits exceeded).
    /// A graph whose root is the null record reads as success with a null value.
    /// </summary>
    public static bool TryDeserialize<T>(ReadOnlySpan<byte> data, NrbfTypeMap map, out T? value, out string? error,
        NrbfReadLimits? limits = null) where T : class
    {
        NrbfShape shape = RootShape<T>(map);
        try
        {
            value = (T?)NrbfReader.Read(data, shape, map, limits ?? NrbfReadLimits.Default);
            error = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the parser throws for bad input (format, end of stream, unsupported records, casts)
            // is a fault of the data, reported as a result.
            value = null;
            error = e is NrbfFormatException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    /// <summary>Reads one graph whose root is a <typeparamref name="T"/>; throws <see cref="NrbfFormatException"/> for any fault of the data.</summary>
    public static T? Deserialize<T>(ReadOnlySpan<byte> data, NrbfTypeMap map, NrbfReadLimits? limits = null) where T : class =>
        TryDeserialize(data, map, out T? value, out string? error, limits) ? value : throw new NrbfFormatException(error!);

    /// <summary>As <see cref="TryDeserialize{T}"/>, from Base64 text; text that is not Base64 is a fault of the data.</summary>
    public static bool TryDeserializeFromBase64<T>(string? text, NrbfTypeMap map, out T? value, out string? error,
        NrbfReadLimits? limits = null) where T : class
    {
        limits ??= NrbfReadLimits.Default;
        RootShape<T>(map);
        if (!Base64Text.TryDecode(text, out byte[] bytes, limits.MaxBytes))
        {
            value = null;
            error = text == null ? "No stored text." : "The stored text is not Base64 of at most the allowed length.";
            return false;
        }
        return TryDeserialize(bytes, map, out value, out error, limits);
    }

    /// <summary>As <see cref="Deserialize{T}"/>, from Base64 text.</summary>
    public static T? DeserializeFromBase64<T>(string? text, NrbfTypeMap map, NrbfReadLimits? limits = null) where T : class =>
        TryDeserializeFromBase64(text, map, out T? value, out string? error, limits) ? value : throw new NrbfFormatException(error!);

    static NrbfShape RootShape<T>(NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        NrbfShape? shape = map.GetShape(typeof(T));
        if (shape == null || shape.Kind != NrbfShapeKind.Class)
            throw new ArgumentException($"{typeof(T)} is not a class listed in the type map, so it cannot be the root of a stored graph.");
        return shape;
    }
}
