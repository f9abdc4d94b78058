namespace Engine.Components;

/// <summary>
/// The components that take one hook, in the order they started running. Removal leaves a hole
/// that <see cref="Compact"/> closes at a safe point, so a component can switch itself or others
/// off in the middle of a pass.
/// </summary>
internal sealed class HookList
{
    readonly int slot;
    Component?[] items = new Component?[64];
    int holes;

    public HookList(int slot) => this.slot = slot;

    public int Count { get; private set; }

    public Component? this[int index] => items[index];

    public void Add(Component c)
    {
        if (c.HookSlots[slot] >= 0)
            return;
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        c.HookSlots[slot] = Count;
        items[Count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.HookSlots[slot];
        if (i < 0)
            return;
        items[i] = null;
        c.HookSlots[slot] = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = items[r];
            if (c is null)
                continue;
            c.HookSlots[slot] = w;
            items[w++] = c;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
        holes = 0;
    }
}
