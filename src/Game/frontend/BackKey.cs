namespace Game.frontend;

/// <summary>
/// Who takes the back key: the screens on top. A press this frame goes to the listeners (back buttons,
/// navigation buttons with their back flag, the stand-in screen, open dialogs) whose screen has the highest canvas
/// sort order among the listening ones, so Escape closes the calculator over the gameplay screen
/// without also pausing the round under it. Listeners of equal order all take it, except open dialogs:
/// of those only the one drawn on top takes it.
/// </summary>
/// <remarks>
/// The top order is worked out once per frame, at the first listener that asks, so a listener that
/// closes its screen while the frame runs does not hand the same press on to the screen below.
/// </remarks>
internal static class BackKey
{
    sealed class Press
    {
        public int Frame = -1;
        public int Top;
        // The open dialog drawn on top of the others at the top order: it alone takes the key, so one
        // press closes one of several stacked notices.
        public DialogScript? TopDialog;
    }

    // One record per world, so worlds of tests that run side by side never share a press.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Press> presses = new();

    /// <summary>Whether the back key went down this frame and <paramref name="listener"/>'s screen is a top one.</summary>
    internal static bool PressedFor(Component listener)
    {
        var w = listener.World;
        if (!w.Input.BackPressed)
            return false;
        var press = presses.GetOrCreateValue(w);
        if (press.Frame != w.Time.FrameCount)
        {
            press.Frame = w.Time.FrameCount;
            press.Top = TopOrder(w);
            press.TopDialog = TopDialog(w, press.Top);
        }
        if (press.TopDialog is { } dialog)
            return ReferenceEquals(listener, dialog);
        return OrderOf(listener.GameObject) >= press.Top;
    }

    static DialogScript? TopDialog(World w, int top)
    {
        DialogScript? best = null;
        int bestCreated = int.MinValue;
        foreach (var d in w.FindAll<DialogScript>())
        {
            if (!d.IsActiveAndEnabled || !d.IsOpen || OrderOf(d.GameObject) != top)
                continue;
            int created = OutermostCanvas(d.GameObject)?.CreationOrder ?? int.MinValue;
            if (best is null || created > bestCreated)
            {
                best = d;
                bestCreated = created;
            }
        }
        return best;
    }

    static Canvas? OutermostCanvas(GameObject o)
    {
        Canvas? found = null;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
                found = canvas;
        }
        return found;
    }

    static int TopOrder(World w)
    {
        int best = int.MinValue;
        foreach (var b in w.FindAll<BackButton>())
        {
            if (b.IsActiveAndEnabled && b.ima is { IsAlive: true })
                best = Math.Max(best, OrderOf(b.GameObject));
        }
        foreach (var s in w.FindAll<CanvasSwitcher>())
        {
            if (s.IsActiveAndEnabled && s.BackButton)
                best = Math.Max(best, OrderOf(s.GameObject));
        }
        foreach (var p in w.FindAll<PlaceholderScreen>())
        {
            if (p.IsActiveAndEnabled)
                best = Math.Max(best, OrderOf(p.GameObject));
        }
        foreach (var d in w.FindAll<DialogScript>())
        {
            if (d.IsActiveAndEnabled && d.IsOpen)
                best = Math.Max(best, OrderOf(d.GameObject));
        }
        return best;
    }

    /// <summary>The sort order of the outermost canvas above <paramref name="o"/>; objects on no canvas come last.</summary>
    static int OrderOf(GameObject o)
    {
        int order = int.MinValue;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
                order = canvas.SortOrder;
        }
        return order;
    }
}
