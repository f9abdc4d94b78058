using System.Runtime.InteropServices;

namespace Engine.Jobs;

/// <summary>
/// A growable list in unmanaged memory for jobs. Its length, capacity and element pointer live in a small
/// unmanaged header that every copy shares, so an element added through one copy is seen by all, even
/// after the list has grown. <see cref="Dispose"/> frees it once; after that every copy refuses use and
/// a second dispose does nothing. Adding is for one thread at a time; a span from <see cref="AsSpan"/>
/// is valid until the list grows or is disposed.
/// </summary>
public unsafe struct NativeList<T> : IDisposable where T : unmanaged
{
    struct Header
    {
        public T* Items;
        public int Length;
        public int Capacity;
    }

    Header* header;
    readonly int slot;
    readonly int version;

    /// <summary>An empty list with room for <paramref name="capacity"/> elements before it grows.</summary>
    public NativeList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        header = (Header*)NativeMemory.AllocZeroed((nuint)sizeof(Header));
        header->Capacity = Math.Max(1, capacity);
        header->Items = (T*)NativeMemory.AllocZeroed((nuint)header->Capacity, (nuint)sizeof(T));
        slot = NativeSafety.Acquire(out version);
    }

    /// <summary>Whether the list is allocated and not yet disposed (through any copy).</summary>
    public readonly bool IsCreated => NativeSafety.IsAlive(slot, version);

    /// <summary>The number of elements.</summary>
    public readonly int Length => Live->Length;

    /// <summary>The number of elements the list holds before it must grow.</summary>
    public readonly int Capacity => Live->Capacity;

    readonly Header* Live
    {
        get
        {
            NativeSafety.Check(slot, version, "list");
            return header;
        }
    }

    /// <summary>Element <paramref name="index"/> (below <see cref="Length"/>), by reference.</summary>
    public readonly ref T this[int index]
    {
        get
        {
            var h = Live;
            if ((uint)index >= (uint)h->Length)
                throw new IndexOutOfRangeException($"Index {index} is outside a list of {h->Length}.");
            return ref h->Items[index];
        }
    }

    /// <summary>Appends <paramref name="value"/>, doubling the capacity when full.</summary>
    public readonly void Add(in T value)
    {
        var h = Live;
        if (h->Length == h->Capacity)
        {
            int grown = h->Capacity > int.MaxValue / 2 ? int.MaxValue : h->Capacity * 2;
            h->Items = (T*)NativeMemory.Realloc(h->Items, (nuint)grown * (nuint)sizeof(T));
            new Span<T>(h->Items + h->Capacity, grown - h->Capacity).Clear();
            h->Capacity = grown;
        }
        h->Items[h->Length++] = value;
    }

    /// <summary>Empties the list; the capacity stays.</summary>
    public readonly void Clear() => Live->Length = 0;

    /// <summary>The elements as a span.</summary>
    public readonly Span<T> AsSpan()
    {
        var h = Live;
        return new Span<T>(h->Items, h->Length);
    }

    /// <summary>Frees the list; harmless when it was freed already (through this or another copy).</summary>
    public void Dispose()
    {
        if (NativeSafety.Release(slot, version))
        {
            NativeMemory.Free(header->Items);
            NativeMemory.Free(header);
        }
        header = null;
    }
}
