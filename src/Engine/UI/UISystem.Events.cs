using Engine.Components;
using Engine.Input;
using Engine.Scenes;

namespace Engine.UI;

public sealed partial class UISystem
{
    readonly List<PointerEventData> pointers = [];
    readonly PointerEventData sendData = new();
    GameObject? selected;
    bool selecting;

    int wheelTakenFrame = -1;
    int coverFrame = -1;
    bool covered;

    /// <summary>How far (pixels) a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected object (the last control pressed, or set by <see cref="SetSelected"/>), or null.</summary>
    public GameObject? Selected => selected is { IsDestroyed: false } ? selected : null;

    /// <summary>
    /// Selects <paramref name="target"/> (null to clear): the old selection's deselect handlers run,
    /// then the new one's select handlers. Selecting the selected object again does nothing.
    /// </summary>
    public void SetSelected(GameObject? target)
    {
        if (selecting || target == selected)
            return;
        selecting = true;
        try
        {
            var old = selected;
            selected = target;
            if (old is { IsDestroyed: false })
                ForEachHandler<IDeselectHandler>(old, static h => h.OnDeselect());
            if (target is not null)
                ForEachHandler<ISelectHandler>(target, static h => h.OnSelect());
        }
        finally
        {
            selecting = false;
        }
    }

    // ---- What reaches the 3D view --------------------------------------------------------

    /// <summary>
    /// Whether a screen covers the 3D view this frame: an active canvas marked
    /// <see cref="Canvas.CoversView"/> with a graphic that catches rays. While one does, the view
    /// takes no wheel, no drag and no key; they belong to the screens. Worked out once a frame, when
    /// first asked.
    /// </summary>
    public bool ViewCovered
    {
        get
        {
            int frame = world.Time.FrameCount;
            if (coverFrame != frame)
            {
                coverFrame = frame;
                covered = false;
                for (int i = 0; i < canvases.Count && !covered; i++)
                {
                    var c = canvases[i];
                    if (c.CoversView && c.IsActiveAndEnabled && c.GameObject.GetComponent<RectTransform>() is { } root)
                        covered = CatchesRays(root);
                }
            }
            return covered;
        }
    }

    /// <summary>
    /// The wheel movement of this frame that reaches the 3D view: none while a screen covers the view
    /// or when a control under the pointer scrolled with it (a list, a table), else the whole wheel.
    /// </summary>
    public Vector2 ViewScrollDelta =>
        wheelTakenFrame == world.Time.FrameCount || ViewCovered ? Vector2.Zero : world.Input.ScrollDelta;

    /// <summary>Whether this frame's keys reach the 3D view: no screen covers it and no text field has the keyboard.</summary>
    public bool ViewTakesKeys => !ViewCovered && !IsTyping;

    /// <summary>
    /// Whether a press at <paramref name="screenPoint"/> (pixels, y up) belongs to the 3D view: no
    /// screen covers it and no interface graphic is under the point (a press on a button is the button's).
    /// </summary>
    public bool ViewTakesPress(Vector2 screenPoint) => !ViewCovered && !IsPointerOverUI(screenPoint);

    /// <summary>Whether a text field has the keyboard (it is selected and focused).</summary>
    public bool IsTyping => Selected?.GetComponent<InputField>() is { IsFocused: true };

    static bool CatchesRays(RectTransform rt)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf)
            return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { IsEnabled: true, BlocksRaycasts: false })
                return false;
            if (c is Graphic { IsEnabled: true, RaycastTarget: true })
                return true;
        }
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.GetComponent<RectTransform>() is { } crt && CatchesRays(crt))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Runs the interface's input handling of the frame once: layout, then every touch (finger 0 is
    /// the mouse, hovering too when the device has no touch screen), the wheel and the selected
    /// object's per-frame hook. The world calls it before the frame's <c>Update</c> hooks; calling it
    /// again in the same frame does nothing.
    /// </summary>
    public void ProcessFrame()
    {
        int frame = world.Time.FrameCount;
        if (frame == processedFrame)
            return;
        processedFrame = frame;
        UpdateLayout();
        var input = world.Input;
        var touches = input.Touches;
        bool mouseSeen = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.FingerId == 0)
                mouseSeen = true;
            ProcessTouch(touch);
        }
        if (!mouseSeen && !input.TouchSupported)
        {
            var data = Pointer(0);
            var pos = input.MousePosition;
            data.Delta = pos - data.Position;
            data.Position = pos;
            data.CurrentTarget = Raycast(pos);
            HandleEnterExit(data, data.CurrentTarget);
        }
        if (input.ScrollDelta != Vector2.Zero)
        {
            var target = Raycast(input.MousePosition);
            if (target is not null)
            {
                var data = Pointer(0);
                data.ScrollDelta = input.ScrollDelta;
                if (ExecuteHierarchy(target, data, PointerEventKind.Scroll) is not null)
                    wheelTakenFrame = frame;
                data.ScrollDelta = Vector2.Zero;
            }
        }
        if (Selected is { } sel)
            ForEachHandler<IUpdateSelectedHandler>(sel, static h => h.OnUpdateSelected());
    }

    PointerEventData Pointer(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].PointerId == id)
                return pointers[i];
        }
        var p = new PointerEventData { PointerId = id };
        pointers.Add(p);
        return p;
    }

    void ProcessTouch(in Touch touch)
    {
        var data = Pointer(touch.FingerId);
        var pos = touch.Position;
        data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : pos - data.Position;
        data.Position = pos;
        data.Used = false;
        var hit = Raycast(pos);
        data.CurrentTarget = hit;

        if (touch.Phase == TouchPhase.Began)
        {
            HandleEnterExit(data, hit);
            Press(data, hit);
        }
        else
            HandleEnterExit(data, hit);

        if (data.IsPressed)
            Move(data);

        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(data, hit, touch.Phase == TouchPhase.Canceled);
            if (touch.FingerId != 0 || world.Input.TouchSupported)
                HandleEnterExit(data, null);
        }
    }

    void Press(PointerEventData data, GameObject? hit)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.RawPointerPress = hit;

        // Pressing outside the selection (or on something that cannot be selected) drops it.
        var selectable = hit is null ? null : FindHandlerObject<ISelectHandler>(hit);
        if (selectable != Selected)
            SetSelected(null);

        GameObject? pressed = hit is null ? null : ExecuteHierarchy(hit, data, PointerEventKind.Down);
        pressed ??= hit is null ? null : FindHandlerObject<IPointerClickHandler>(hit);
        float now = world.Time.UnscaledTime;
        if (pressed is not null && pressed == data.PointerPress && now - data.ClickTime < 0.3f)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.PointerDrag = hit is null ? null : FindHandlerObject<IDragHandler>(hit);
    }

    void Move(PointerEventData data)
    {
        if (data.PointerDrag is null)
            return;
        if (!data.Dragging && (data.Position - data.PressPosition).Length() >= DragThreshold)
        {
            Execute(data.PointerDrag, data, PointerEventKind.BeginDrag);
            data.Dragging = true;
        }
        if (data.Dragging && data.Delta != Vector2.Zero && data.PointerDrag is { } drag)
        {
            // A drag away from the pressed object (a list under a button) takes the press from it.
            if (data.PointerPress is { } press && press != drag)
            {
                Execute(press, data, PointerEventKind.Up);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
            Execute(drag, data, PointerEventKind.Drag);
        }
    }

    void Release(PointerEventData data, GameObject? hit, bool canceled)
    {
        if (data.PointerPress is { } press)
        {
            Execute(press, data, PointerEventKind.Up);
            var clickHandler = hit is null ? null : FindHandlerObject<IPointerClickHandler>(hit);
            if (!canceled && data.EligibleForClick && clickHandler == press)
                Execute(press, data, PointerEventKind.Click);
        }
        if (data.PointerDrag is { } drag && data.Dragging)
            Execute(drag, data, PointerEventKind.EndDrag);
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
    }

    void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        if (target is null || data.PointerEnter is null || data.PointerEnter.IsDestroyed)
        {
            for (int i = data.hovered.Count - 1; i >= 0; i--)
            {
                if (!data.hovered[i].IsDestroyed)
                    Execute(data.hovered[i], data, PointerEventKind.Exit);
            }
            data.hovered.Clear();
            data.PointerEnter = null;
            if (target is null)
                return;
        }
        if (data.PointerEnter == target)
            return;

        // The nearest ancestor of both the old and the new object keeps the pointer.
        Transform? common = null;
        if (data.PointerEnter is { } old)
        {
            for (var t = old.Transform; t is not null && common is null; t = t.Parent)
            {
                for (var u = target.Transform; u is not null; u = u.Parent)
                {
                    if (u == t)
                    {
                        common = t;
                        break;
                    }
                }
            }
            for (var t = old.Transform; t is not null && t != common; t = t.Parent)
            {
                Execute(t.GameObject, data, PointerEventKind.Exit);
                data.hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && t != common; t = t.Parent)
        {
            Execute(t.GameObject, data, PointerEventKind.Enter);
            data.hovered.Add(t.GameObject);
        }
    }

    void OnRectGone(RectTransform rt)
    {
        var go = rt.GameObject;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            p.hovered.Remove(go);
            if (p.PointerEnter == go) p.PointerEnter = null;
            if (p.PointerPress == go) p.PointerPress = null;
            if (p.PointerDrag == go) p.PointerDrag = null;
        }
        if (selected == go)
            selected = null;
    }

    // ---- Sending --------------------------------------------------------------------------

    /// <summary>
    /// Sends one pointer event to the handlers on <paramref name="target"/> itself (not its parents),
    /// as if finger 0 did it at the target's centre when <paramref name="data"/> is null. Returns
    /// whether a handler ran. The back-key buttons use it to press a control.
    /// </summary>
    public bool Send(GameObject target, PointerEventKind kind, PointerEventData? data = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (data is null)
        {
            data = sendData;
            data.Used = false;
            data.PointerId = 0;
            var rt = target.GetComponent<RectTransform>();
            data.Position = rt is not null ? rt.LocalToScreen(rt.Rect.Center) : Vector2.Zero;
            data.PressPosition = data.Position;
            data.PointerPress = kind is PointerEventKind.Click or PointerEventKind.Up ? target : null;
            data.EligibleForClick = true;
            data.ClickCount = 1;
        }
        return Execute(target, data, kind);
    }

    /// <summary>Sends a click to <paramref name="target"/> (see <see cref="Send"/>).</summary>
    public bool SendClick(GameObject target) => Send(target, PointerEventKind.Click);

    static bool Accepts(Component c) => c.IsAlive && c.IsActiveAndEnabled;

    static bool Execute(GameObject target, PointerEventData data, PointerEventKind kind)
    {
        bool handled = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Accepts(c))
                continue;
            switch (kind)
            {
                case PointerEventKind.Down when c is IPointerDownHandler h: h.OnPointerDown(data); handled = true; break;
                case PointerEventKind.Up when c is IPointerUpHandler h: h.OnPointerUp(data); handled = true; break;
                case PointerEventKind.Click when c is IPointerClickHandler h: h.OnPointerClick(data); handled = true; break;
                case PointerEventKind.Enter when c is IPointerEnterHandler h: h.OnPointerEnter(data); handled = true; break;
                case PointerEventKind.Exit when c is IPointerExitHandler h: h.OnPointerExit(data); handled = true; break;
                case PointerEventKind.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(data); handled = true; break;
                case PointerEventKind.Drag when c is IDragHandler h: h.OnDrag(data); handled = true; break;
                case PointerEventKind.EndDrag when c is IEndDragHandler h: h.OnEndDrag(data); handled = true; break;
                case PointerEventKind.Scroll when c is IScrollHandler h: h.OnScroll(data); handled = true; break;
            }
        }
        return handled;
    }

    static bool Handles(Component c, PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => c is IPointerDownHandler,
        PointerEventKind.Up => c is IPointerUpHandler,
        PointerEventKind.Click => c is IPointerClickHandler,
        PointerEventKind.Enter => c is IPointerEnterHandler,
        PointerEventKind.Exit => c is IPointerExitHandler,
        PointerEventKind.BeginDrag => c is IBeginDragHandler,
        PointerEventKind.Drag => c is IDragHandler,
        PointerEventKind.EndDrag => c is IEndDragHandler,
        _ => c is IScrollHandler,
    };

    /// <summary>Sends to the first object from <paramref name="start"/> up its parents that handles <paramref name="kind"/>; returns it.</summary>
    static GameObject? ExecuteHierarchy(GameObject start, PointerEventData data, PointerEventKind kind)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (Handles(comps[i], kind) && Accepts(comps[i]))
                {
                    Execute(t.GameObject, data, kind);
                    return t.GameObject;
                }
            }
        }
        return null;
    }

    static GameObject? FindHandlerObject<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && Accepts(comps[i]))
                    return t.GameObject;
            }
        }
        return null;
    }

    static void ForEachHandler<T>(GameObject target, Action<T> call) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && Accepts(comps[i]))
                call(h);
        }
    }
}
