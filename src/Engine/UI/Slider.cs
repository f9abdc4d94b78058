namespace Engine.UI;

/// <summary>Which way a slider or scroll bar grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A control whose value the player sets by pressing or dragging along one axis: the slider and the
/// scroll bar. It keeps the value and raises <see cref="OnValueChanged"/>; the control decides which
/// values it takes, how its handle shows the value and where the pointer puts it.
/// </summary>
public abstract class SlidingControl : Selectable, IDragHandler
{
    float value;

    /// <summary>Raised with the new value after every change by the player or through <see cref="Value"/>.</summary>
    public UIEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>The handle; its parent is the track it slides along.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; }

    /// <summary>The value, as <see cref="Constrain"/> takes it.</summary>
    public float Value { get => value; set => Set(value, true); }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Where along the axis, from the handle's centre, the press that began the drag landed.</summary>
    protected float DragOffset { get; set; }

    /// <summary>0 when the value runs along x, 1 along y.</summary>
    protected int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Whether the value grows toward the left or the bottom.</summary>
    protected bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The value the control takes for <paramref name="v"/>: clamped, and on a step where it has steps.</summary>
    protected abstract float Constrain(float v);

    /// <summary>Moves the handle (and whatever else shows the value) to the value.</summary>
    protected abstract void UpdateVisuals();

    /// <summary>Sets the value from where the pointer is along the track.</summary>
    protected abstract void UpdateDrag(PointerEventData data);

    /// <summary>Takes the value again after what <see cref="Constrain"/> allows has changed, without raising <see cref="OnValueChanged"/>.</summary>
    protected void Reconstrain()
    {
        Set(value, false);
        UpdateVisuals();
    }

    void Set(float v, bool notify)
    {
        v = Constrain(v);
        if (v == value)
            return;
        value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    /// <inheritdoc />
    public override void Created()
    {
        base.Created();
        UpdateVisuals();
    }

    /// <summary>Starts a drag: a press on the handle keeps the handle where it was taken, elsewhere it jumps to the pointer.</summary>
    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable())
            return;
        DragOffset = 0;
        if (HandleRect is { } handle && handle.ContainsScreenPoint(data.Position))
            DragOffset = RectTransform.Get(handle.ScreenToLocal(data.Position) - handle.Rect.Center, Axis);
        UpdateDrag(data);
    }

    /// <summary>Follows the pointer.</summary>
    public virtual void OnDrag(PointerEventData data)
    {
        if (IsInteractable())
            UpdateDrag(data);
    }

    internal static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along it. The fill rectangle's anchors span the filled share and the handle's anchors sit at the
/// value, so both follow the value through layout.
/// </summary>
public class Slider : SlidingControl
{
    float minValue, maxValue = 1f;
    bool wholeNumbers;

    /// <summary>The fill, stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The value at the start.</summary>
    public float MinValue { get => minValue; set { minValue = value; Reconstrain(); } }

    /// <summary>The value at the end.</summary>
    public float MaxValue { get => maxValue; set { maxValue = value; Reconstrain(); } }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Reconstrain(); } }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0 : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Clamped to the range, and rounded with <see cref="WholeNumbers"/>.</summary>
    protected override float Constrain(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Moves the fill's and the handle's anchors to the value.</summary>
    protected override void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is { } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1 - n); else SetAxis(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    RectTransform ClickRect => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GetComponent<RectTransform>()!;

    /// <inheritdoc />
    protected override void UpdateDrag(PointerEventData data)
    {
        var rect = ClickRect;
        var r = rect.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0)
            return;
        float local = RectTransform.Get(rect.ScreenToLocal(data.Position), axis) - DragOffset;
        float n = Math.Clamp((local - (axis == 0 ? r.X : r.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - n : n;
    }
}

/// <summary>
/// A bar with a handle whose length is <see cref="Size"/> of the bar, at <see cref="SlidingControl.Value"/>
/// (0 to 1), optionally in <see cref="NumberOfSteps"/> steps. Dragging moves the handle; pressing the bar
/// outside the handle moves the handle's middle there.
/// </summary>
public class Scrollbar : SlidingControl
{
    float size = 0.2f;
    int steps;

    /// <summary>The handle's length as a share of the bar, 0 to 1.</summary>
    public float Size { get => size; set { size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>Whole steps of the value (0 or 1: continuous).</summary>
    public int NumberOfSteps { get => steps; set { steps = Math.Max(0, value); Reconstrain(); } }

    /// <summary>Clamped to 0 to 1, and on a step when there are steps.</summary>
    protected override float Constrain(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return steps > 1 ? MathF.Round(v * (steps - 1)) / (steps - 1) : v;
    }

    /// <inheritdoc />
    protected override void UpdateVisuals()
    {
        if (HandleRect is not { } handle)
            return;
        float movement = Value * (1 - size);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        int axis = Axis;
        if (Reversed)
        {
            SetAxis(ref min, axis, 1 - movement - size);
            SetAxis(ref max, axis, 1 - movement);
        }
        else
        {
            SetAxis(ref min, axis, movement);
            SetAxis(ref max, axis, movement + size);
        }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    /// <inheritdoc />
    protected override void UpdateDrag(PointerEventData data)
    {
        if (HandleRect?.ParentRect is not { } track)
            return;
        var r = track.Rect;
        int axis = Axis;
        float length = axis == 0 ? r.Width : r.Height;
        float remaining = length * (1 - size);
        if (remaining <= 0)
            return;
        float local = RectTransform.Get(track.ScreenToLocal(data.Position), axis) - DragOffset;
        float pos = local - (axis == 0 ? r.X : r.Y) - length * size * 0.5f;
        float v = Math.Clamp(pos / remaining, 0f, 1f);
        Value = Reversed ? 1 - v : v;
    }
}
