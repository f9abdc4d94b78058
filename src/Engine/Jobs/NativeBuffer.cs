using System.Runtime.InteropServices;

namespace Engine.Jobs;

/// <summary>
/// A fixed-length block of unmanaged memory (zero-filled when made) for jobs. Copies share the memory:
/// a job scheduled with a copy writes where the owner reads. <see cref="Dispose"/> frees it once; after
/// that every copy, and every slice taken from it, refuses use with <see cref="ObjectDisposedException"/>,
/// and a second dispose through any copy does nothing. Indexing checks bounds. A span from
/// <see cref="AsSpan"/> is valid only until the buffer is disposed.
/// </summary>
public unsafe struct NativeBuffer<T> : IDisposable where T : unmanaged
{
    T* data;
    readonly int length;
    readonly int slot;
    readonly int version;

    /// <summary>Allocates <paramref name="length"/> zero-filled elements.</summary>
    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        this.length = length;
        data = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), (nuint)sizeof(T));
        slot = NativeSafety.Acquire(out version);
    }

    /// <summary>Allocates a buffer holding a copy of <paramref name="values"/>.</summary>
    public NativeBuffer(ReadOnlySpan<T> values) : this(values.Length) => values.CopyTo(AsSpan());

    /// <summary>The number of elements.</summary>
    public readonly int Length => length;

    /// <summary>Whether the memory is allocated and not yet disposed (through any copy).</summary>
    public readonly bool IsCreated => NativeSafety.IsAlive(slot, version);

    /// <summary>Element <paramref name="index"/>, by reference.</summary>
    public readonly ref T this[int index]
    {
        get
        {
            NativeSafety.Check(slot, version, "buffer");
            if ((uint)index >= (uint)length)
                throw new IndexOutOfRangeException($"Index {index} is outside a buffer of {length}.");
            return ref data[index];
        }
    }

    /// <summary>The whole buffer as a span.</summary>
    public readonly Span<T> AsSpan()
    {
        NativeSafety.Check(slot, version, "buffer");
        return new Span<T>(data, length);
    }

    /// <summary>A view of <paramref name="count"/> elements from <paramref name="start"/>; it shares the memory and its lifetime.</summary>
    public readonly NativeSlice<T> Slice(int start, int count)
    {
        NativeSafety.Check(slot, version, "buffer");
        if ((uint)start > (uint)length || (uint)count > (uint)(length - start))
            throw new ArgumentOutOfRangeException(nameof(count), $"Slice ({start}, {count}) is outside a buffer of {length}.");
        return new NativeSlice<T>(data + start, count, slot, version);
    }

    /// <summary>The whole buffer as a slice.</summary>
    public readonly NativeSlice<T> AsSlice() => Slice(0, length);

    /// <summary>A new managed array with a copy of the elements.</summary>
    public readonly T[] ToArray() => AsSpan().ToArray();

    /// <summary>Frees the memory; harmless when it was freed already (through this or another copy).</summary>
    public void Dispose()
    {
        if (NativeSafety.Release(slot, version))
            NativeMemory.Free(data);
        data = null;
    }
}
