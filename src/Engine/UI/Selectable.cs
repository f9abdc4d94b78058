using Engine.Components;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The colours of a control's states, multiplied by <see cref="ColorMultiplier"/>.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>The toolkit's defaults: white, light greys when highlighted, pressed or selected, faded grey when disabled.</summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        1f,
        0.1f);
}

/// <summary>The state a control shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the controls: it can be switched off (<see cref="Interactable"/>, also through a
/// <see cref="CanvasGroup"/> above it), becomes the selected object when pressed, and tints its
/// <see cref="TargetGraphic"/> with the colour of its state (pressed over selected over highlighted
/// over normal; disabled when not interactable). Subclasses override the handlers and call the base.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool interactable = true;
    Graphic? targetGraphic;
    ColorBlock colors = ColorBlock.Default;

    /// <summary>Whether the control reacts to the player; a switched-off control shows its disabled colour.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
                return;
            interactable = value;
            if (!value && IsAttached && World.UI.Selected == GameObject)
                World.UI.SetSelected(null);
            ApplyState();
        }
    }

    /// <summary>The graphic that shows the state colours (usually the control's background image).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set { targetGraphic = value; ApplyState(); }
    }

    /// <summary>The state colours.</summary>
    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; ApplyState(); }
    }

    /// <summary>Whether the pointer is over the control.</summary>
    protected bool IsPointerInside { get; private set; }

    /// <summary>Whether a pointer went down on the control and is still down.</summary>
    protected bool IsPointerDown { get; private set; }

    /// <summary>Whether the control is the selected object.</summary>
    protected bool HasSelection { get; private set; }

    /// <summary>Whether the control and every canvas group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
            return false;
        for (var t = IsAttached ? Transform : null; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsEnabled: true, Interactable: false })
                return false;
        }
        return true;
    }

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Whether the control is held down now.</summary>
    public bool IsPressed => IsActiveAndEnabled && IsPointerDown;

    /// <summary>Takes the object's first graphic as the target when none is set.</summary>
    public override void Created()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyState();
    }

    /// <summary>Shows the current state.</summary>
    public override void Enabled() => ApplyState();

    /// <summary>Forgets pointer state so that the control comes back normal.</summary>
    public override void Disabled()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ApplyState();
    }

    /// <summary>Selects this control in the world's interface.</summary>
    public void Select()
    {
        if (IsAttached && IsInteractable())
            World.UI.SetSelected(GameObject);
    }

    /// <summary>Colours <see cref="TargetGraphic"/> for the current state.</summary>
    protected void ApplyState()
    {
        if (targetGraphic is null)
            return;
        var c = CurrentState switch
        {
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor,
        };
        targetGraphic.TintColor = c * colors.ColorMultiplier;
    }

    /// <summary>Presses the control and selects it.</summary>
    public virtual void OnPointerDown(PointerEventData data)
    {
        if (IsInteractable())
            World.UI.SetSelected(GameObject);
        IsPointerDown = true;
        ApplyState();
    }

    /// <summary>Releases the control.</summary>
    public virtual void OnPointerUp(PointerEventData data)
    {
        IsPointerDown = false;
        ApplyState();
    }

    /// <summary>Highlights the control.</summary>
    public virtual void OnPointerEnter(PointerEventData data)
    {
        IsPointerInside = true;
        ApplyState();
    }

    /// <summary>Takes the highlight away.</summary>
    public virtual void OnPointerExit(PointerEventData data)
    {
        IsPointerInside = false;
        ApplyState();
    }

    /// <summary>Shows the selected colour.</summary>
    public virtual void OnSelect()
    {
        HasSelection = true;
        ApplyState();
    }

    /// <summary>Drops the selected colour.</summary>
    public virtual void OnDeselect()
    {
        HasSelection = false;
        ApplyState();
    }
}

/// <summary>A push button: a click (press and release on it) runs <see cref="OnClick"/> while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click listeners; replace them with <see cref="UIEvent.SetListener"/> or assign a new event.</summary>
    public UIEvent OnClick { get; set; } = new();

    /// <summary>Clicks the button as the player would (nothing happens when it is not interactable or not active).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
            OnClick.Invoke();
    }

    /// <summary>Runs the click listeners.</summary>
    public virtual void OnPointerClick(PointerEventData data) => Press();
}
