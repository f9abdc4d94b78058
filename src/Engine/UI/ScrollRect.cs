using Engine.Components;

namespace Engine.UI;

/// <summary>How a scroll view treats content dragged past its edges.</summary>
public enum MovementType
{
    /// <summary>Content moves freely.</summary>
    Unrestricted,
    /// <summary>Content may be pulled past the edges and springs back.</summary>
    Elastic,
    /// <summary>Content stops at the edges.</summary>
    Clamped,
}

/// <summary>
/// A scrolling view: dragging or the wheel moves <see cref="Content"/> inside <see cref="Viewport"/>
/// (put a <see cref="RectMask"/> on the viewport to clip). Content smaller than the view stays put.
/// With <see cref="Inertia"/> a released drag glides on, slowing by <see cref="DecelerationRate"/>
/// per second (unscaled time).
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 contentStart, pointerStart, prevPosition;
    bool dragging;
    Vector2 velocity;
    Scrollbar? horizontalBar, verticalBar;
    bool updatingBars;

    /// <summary>The moving content.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window (this object's rectangle when null).</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether the content scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>What happens at the edges.</summary>
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic overshoot takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether a released drag glides on.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>The content's current speed in canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>A scroll bar that shows and sets the horizontal position.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalBar;
        set { horizontalBar?.OnValueChanged.RemoveListener(SetHorizontalFromBar); horizontalBar = value; value?.OnValueChanged.AddListener(SetHorizontalFromBar); }
    }

    /// <summary>A scroll bar that shows and sets the vertical position.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => verticalBar;
        set { verticalBar?.OnValueChanged.RemoveListener(SetVerticalFromBar); verticalBar = value; value?.OnValueChanged.AddListener(SetVerticalFromBar); }
    }

    void SetHorizontalFromBar(float v) { if (!updatingBars) HorizontalNormalizedPosition = v; }

    void SetVerticalFromBar(float v) { if (!updatingBars) VerticalNormalizedPosition = v; }

    RectTransform View => Viewport ?? GetComponent<RectTransform>()!;

    /// <summary>The horizontal position: 0 shows the left end, 1 the right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>The vertical position: 0 shows the bottom, 1 the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Both positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    void Bounds(out UIRect view, out UIRect content)
    {
        var v = View;
        view = v.Rect;
        content = default;
        if (Content is not { } c)
            return;
        var r = c.Rect;
        var a = v.ScreenToLocal(c.LocalToScreen(r.Min));
        var b = v.ScreenToLocal(c.LocalToScreen(r.Max));
        content = UIRect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // Content smaller than the view counts as filling it, about its pivot.
        var pivot = c.Pivot;
        if (content.Width < view.Width)
        {
            float x = content.X - (view.Width - content.Width) * pivot.X;
            content = new UIRect(x, content.Y, view.Width, content.Height);
        }
        if (content.Height < view.Height)
        {
            float y = content.Y - (view.Height - content.Height) * pivot.Y;
            content = new UIRect(content.X, y, content.Width, view.Height);
        }
    }

    float GetNormalized(int axis)
    {
        Bounds(out var view, out var content);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0.001f)
            return (axis == 0 ? view.X > content.X : view.Y > content.Y) ? 1 : 0;
        float offset = axis == 0 ? view.X - content.X : view.Y - content.Y;
        return offset / hidden;
    }

    void SetNormalized(float value, int axis)
    {
        if (Content is not { } c)
            return;
        Bounds(out var view, out var content);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float targetMin = (axis == 0 ? view.X : view.Y) - value * hidden;
        float delta = targetMin - (axis == 0 ? content.X : content.Y);
        if (MathF.Abs(delta) < 0.001f)
            return;
        var p = c.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        c.AnchoredPosition = p;
        velocity = default;
        Moved();
    }

    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted)
            return default;
        Bounds(out var view, out var content);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = content.X + delta.X, max = content.XMax + delta.X;
            float maxOffset = view.XMax - max, minOffset = view.X - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = content.Y + delta.Y, max = content.YMax + delta.Y;
            float maxOffset = view.YMax - max, minOffset = view.Y - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    void SetContentPosition(Vector2 position)
    {
        if (Content is not { } c)
            return;
        if (!Horizontal) position.X = c.AnchoredPosition.X;
        if (!Vertical) position.Y = c.AnchoredPosition.Y;
        if (position != c.AnchoredPosition)
        {
            c.AnchoredPosition = position;
            Moved();
        }
    }

    void Moved()
    {
        updatingBars = true;
        try
        {
            if (horizontalBar is not null || verticalBar is not null)
            {
                Bounds(out var view, out var content);
                if (horizontalBar is not null)
                {
                    horizontalBar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
                    horizontalBar.Value = GetNormalized(0);
                }
                if (verticalBar is not null)
                {
                    verticalBar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
                    verticalBar.Value = GetNormalized(1);
                }
            }
        }
        finally
        {
            updatingBars = false;
        }
        OnValueChanged.Invoke(new Vector2(GetNormalized(0), GetNormalized(1)));
    }

    /// <summary>Starts following the pointer.</summary>
    public virtual void OnBeginDrag(PointerEventData data)
    {
        if (Content is null)
            return;
        velocity = default;
        dragging = true;
        pointerStart = View.ScreenToLocal(data.Position);
        contentStart = Content.AnchoredPosition;
        prevPosition = contentStart;
    }

    /// <summary>Moves the content with the pointer, held at the edges when clamped and damped past them when elastic.</summary>
    public virtual void OnDrag(PointerEventData data)
    {
        if (!dragging || Content is not { } c)
            return;
        var pointer = View.ScreenToLocal(data.Position);
        var position = contentStart + (pointer - pointerStart);
        var offset = CalculateOffset(position - c.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            Bounds(out var view, out _);
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * MathF.Max(viewSize, 1) * MathF.Sign(overStretching);

    /// <summary>Lets go of the content (it glides on with inertia).</summary>
    public virtual void OnEndDrag(PointerEventData data) => dragging = false;

    /// <summary>Scrolls with the wheel: away from the player shows what is above.</summary>
    public virtual void OnScroll(PointerEventData data)
    {
        if (Content is not { } c)
            return;
        var delta = data.ScrollDelta;
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = c.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - c.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>Glides, springs back and keeps clamped content inside the view, in unscaled time.</summary>
    public override void LateUpdate()
    {
        if (Content is not { } c)
            return;
        float dt = World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = c.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Critically damped return towards the edge.
                    float k = dt <= 0 ? 0 : 1 - MathF.Exp(-dt / MathF.Max(Elasticity * 0.25f, 1e-4f));
                    p += off * k;
                    v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                    v = 0;
                if (axis == 0) { velocity.X = v; position.X = p; } else { velocity.Y = v; position.Y = p; }
            }
            if (MovementType == MovementType.Clamped)
            {
                var o = CalculateOffset(position - c.AnchoredPosition);
                position += o;
                if (o.X != 0) velocity.X = 0;
                if (o.Y != 0) velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var current = c.AnchoredPosition;
            var newVelocity = (current - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        prevPosition = c.AnchoredPosition;
    }
}
