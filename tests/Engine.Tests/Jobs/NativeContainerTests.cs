/*
 * Pins down how native buffers, slices and lists act as handles onto shared memory: a write, a
 * growth or a disposal through one handle is seen through its copies and slices. Use after
 * disposal must raise ObjectDisposedException, and indices are checked against the length of the
 * handle they are used on. Buffers are disposed by hand at the end of a test or, where disposal is
 * the subject, in the middle of it.
 */
using Engine.Jobs;

namespace Engine.Tests.Jobs;

public class NativeContainerTests
{
    [Fact]
    public void A_buffer_starts_zero_filled_and_its_copies_and_slices_share_the_memory()
    {
        var buffer = new NativeBuffer<float>(8);
        Assert.All(buffer.ToArray(), v => Assert.Equal(0f, v));
        var copy = buffer;
        copy[3] = 5f;
        Assert.Equal(5f, buffer[3]);

        var slice = buffer.Slice(2, 4);
        Assert.Equal(4, slice.Length);
        // The slice covers buffer elements 2 to 5, so slice[1] is buffer[3] and slice[3] is
        // buffer[5].
        Assert.Equal(5f, slice[1]);
        slice[3] = 9f;
        Assert.Equal(9f, buffer[5]);
        // Offsets add up when a slice is sliced: 2 + 2 + 1 is buffer element 5 again.
        Assert.Equal(9f, slice.Slice(2, 2)[1]);
        buffer.Dispose();
    }

    [Fact]
    public void A_disposed_buffer_is_refused_through_every_copy_and_slice_and_a_second_dispose_is_harmless()
    {
        var buffer = new NativeBuffer<int>(4);
        var copy = buffer;
        var slice = buffer.Slice(1, 2);
        Assert.True(copy.IsCreated);
        buffer.Dispose();
        Assert.False(copy.IsCreated);
        Assert.False(slice.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => copy[0]);
        Assert.Throws<ObjectDisposedException>(() => copy.AsSpan());
        Assert.Throws<ObjectDisposedException>(() => slice[0]);
        copy.Dispose();
        buffer.Dispose();

        // A new allocation that reuses the freed slot does not revive the old copies.
        var next = new NativeBuffer<int>(4);
        Assert.False(copy.IsCreated);
        Assert.Throws<ObjectDisposedException>(() => slice[0]);
        next.Dispose();
        // A default handle was never allocated and is refused like a disposed one.
        Assert.Throws<ObjectDisposedException>(() => default(NativeBuffer<int>)[0]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Indexing_outside_a_buffer_or_slice_is_refused(int index)
    {
        var buffer = new NativeBuffer<int>(4);
        var slice = buffer.Slice(0, 4);
        Assert.Throws<IndexOutOfRangeException>(() => buffer[index]);
        Assert.Throws<IndexOutOfRangeException>(() => slice[index]);
        // The end is checked as well as the start: 2 + 3 = 5 runs past the length of 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Slice(2, 3));
        buffer.Dispose();
    }

    [Fact]
    public void A_list_grows_and_every_copy_sees_the_grown_list()
    {
        var list = new NativeList<int>(2);
        var copy = list;
        // Starting from capacity 2 forces the list to grow while only the copy is used, so length
        // and storage must live in state that both handles share.
        for (int i = 0; i < 100; i++)
            copy.Add(i);
        Assert.Equal(100, list.Length);
        Assert.True(list.Capacity >= 100);
        Assert.Equal(57, list[57]);
        // 0 + 1 + ... + 99 = 99 * 100 / 2 = 4950, which shows that growing kept the earlier
        // elements.
        Assert.Equal(4950, list.AsSpan().ToArray().Sum());
        Assert.Throws<IndexOutOfRangeException>(() => list[100]);
        list.Clear();
        Assert.Equal(0, copy.Length);
        list.Dispose();
        Assert.Throws<ObjectDisposedException>(() => copy.Add(1));
        Assert.Throws<ObjectDisposedException>(() => copy.Length);
        copy.Dispose();
    }

    [Fact]
    public void A_list_can_hold_slices_of_a_buffer()
    {
        var buffer = new NativeBuffer<float>(6);
        var slices = new NativeList<NativeSlice<float>>(2);
        slices.Add(buffer.Slice(0, 2));
        slices.Add(buffer.Slice(2, 4));
        slices[1][3] = 7f;
        Assert.Equal(7f, buffer[5]);
        buffer.Dispose();
        // The list itself is still alive here; it is the slice read from it that is refused,
        // because its buffer is gone.
        Assert.Throws<ObjectDisposedException>(() => slices[0][0]);
        slices.Dispose();
    }
}
