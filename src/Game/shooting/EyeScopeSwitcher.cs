namespace Game.shooting;

/// <summary>The eye/scope button: a click swaps the naked-eye and the scope view; the button is red while the scope view is on.</summary>
public class EyeScopeSwitcher : Component, IPointerClickHandler
{
    /// <summary>The button's image.</summary>
    public Image? Image;

    /// <summary>The colour in the naked-eye view.</summary>
    public Color White = Color.White;

    /// <summary>The colour in the scope view.</summary>
    public Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>Swaps the view and tells the event hub which view is now on.</summary>
    public void OnPointerClick(PointerEventData data) => Switch();

    /// <summary>Swaps the view and tells the event hub which view is now on.</summary>
    public void Switch()
    {
        GameModeAndGear.ScopeMode = !GameModeAndGear.ScopeMode;
        GameEvents.ScopeViewEvent(GameModeAndGear.ScopeMode);
    }

    /// <summary>Colours the button after the current view.</summary>
    public override void Update()
    {
        if (Image is not null)
            Image.Color = GameModeAndGear.ScopeMode ? Red : White;
    }
}
