namespace Engine.Jobs;

/// <summary>
/// The liveness table of the unmanaged containers. Every allocation takes a slot and the slot's current
/// version; every copy of a container carries both, and freeing the memory bumps the version, so each
/// copy can tell, before it touches the memory, that it has been freed. Slots live in fixed chunks that
/// never move, so workers read versions without a lock while the main thread allocates.
/// </summary>
internal static class NativeSafety
{
    const int ChunkBits = 10;
    const int ChunkSize = 1 << ChunkBits;
    const int MaxChunks = 1 << 14; // 16 million live containers

    static readonly int[]?[] chunks = new int[MaxChunks][];
    static readonly Stack<int> free = new();
    static readonly Lock gate = new();
    static int nextSlot = 1; // slot 0 is never handed out: a default container is never live

    /// <summary>Takes a slot for a new allocation; returns it and its (odd, live) version.</summary>
    public static int Acquire(out int version)
    {
        lock (gate)
        {
            int slot;
            if (free.Count > 0)
                slot = free.Pop();
            else
            {
                slot = nextSlot++;
                int c = slot >> ChunkBits;
                if (c >= MaxChunks)
                    throw new InvalidOperationException("Too many unmanaged containers alive at once.");
                chunks[c] ??= new int[ChunkSize];
            }
            ref int v = ref chunks[slot >> ChunkBits]![slot & (ChunkSize - 1)];
            v++; // even = free, odd = live
            version = v;
            return slot;
        }
    }

    /// <summary>Whether the allocation (slot, version) has not been released.</summary>
    public static bool IsAlive(int slot, int version)
    {
        if (slot <= 0)
            return false;
        var chunk = chunks[slot >> ChunkBits];
        return chunk is not null && Volatile.Read(ref chunk[slot & (ChunkSize - 1)]) == version;
    }

    /// <summary>Throws <see cref="ObjectDisposedException"/> unless the allocation is alive.</summary>
    public static void Check(int slot, int version, string what)
    {
        if (!IsAlive(slot, version))
            throw new ObjectDisposedException(what, slot == 0
                ? $"The {what} was never allocated."
                : $"The {what} has been disposed (through this or another copy).");
    }

    /// <summary>
    /// Marks the allocation released; true when it was alive, false when it had been released already
    /// (a second dispose, perhaps through another copy), in which case nothing changes.
    /// </summary>
    public static bool Release(int slot, int version)
    {
        if (slot <= 0)
            return false;
        lock (gate)
        {
            ref int v = ref chunks[slot >> ChunkBits]![slot & (ChunkSize - 1)];
            if (v != version)
                return false;
            Volatile.Write(ref v, v + 1);
            free.Push(slot);
            return true;
        }
    }
}
