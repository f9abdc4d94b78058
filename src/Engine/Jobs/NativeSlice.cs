namespace Engine.Jobs;

/// <summary>
/// A view (start, length) into the memory of a <see cref="NativeBuffer{T}"/>. It is a plain unmanaged
/// value, so slices can themselves live in unmanaged lists. Copies see the same memory; once the buffer
/// is disposed every slice of it refuses use. The default slice is empty and never alive.
/// </summary>
public readonly unsafe struct NativeSlice<T> where T : unmanaged
{
    readonly T* data;
    readonly int length;
    readonly int slot;
    readonly int version;

    internal NativeSlice(T* data, int length, int slot, int version)
    {
        this.data = data;
        this.length = length;
        this.slot = slot;
        this.version = version;
    }

    /// <summary>The number of elements in the view.</summary>
    public int Length => length;

    /// <summary>Whether the memory under the view is still allocated.</summary>
    public bool IsAlive => NativeSafety.IsAlive(slot, version);

    /// <summary>Element <paramref name="index"/> of the view, by reference.</summary>
    public ref T this[int index]
    {
        get
        {
            NativeSafety.Check(slot, version, "slice's buffer");
            if ((uint)index >= (uint)length)
                throw new IndexOutOfRangeException($"Index {index} is outside a slice of {length}.");
            return ref data[index];
        }
    }

    /// <summary>The view as a span; valid until the buffer is disposed.</summary>
    public Span<T> AsSpan()
    {
        NativeSafety.Check(slot, version, "slice's buffer");
        return new Span<T>(data, length);
    }

    /// <summary>A narrower view of <paramref name="count"/> elements from <paramref name="start"/>.</summary>
    public NativeSlice<T> Slice(int start, int count)
    {
        NativeSafety.Check(slot, version, "slice's buffer");
        if ((uint)start > (uint)length || (uint)count > (uint)(length - start))
            throw new ArgumentOutOfRangeException(nameof(count), $"Slice ({start}, {count}) is outside a slice of {length}.");
        return new NativeSlice<T>(data + start, count, slot, version);
    }
}
