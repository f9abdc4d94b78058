namespace Game.shooting;

/// <summary>A shooting-position button: calls the chooser with its index and the screen, then hides the screen.</summary>
public class PositionButton : Component, IPointerClickHandler
{
    /// <summary>The screen to hide after the choice.</summary>
    public GameObject? Canvas;

    public Text? Label;

    public SetStartPosition? onClick;

    /// <summary>Index into the chooser's positions.</summary>
    public int id;

    /// <summary>Binds the button to <paramref name="callback"/> with its caption and index.</summary>
    public void Setup(SetStartPosition callback, string text, int index)
    {
        onClick = callback;
        if (Label is not null)
            Label.Value = text;
        id = index;
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (onClick is null)
            return;
        onClick(id, Canvas);
        Canvas?.SetActive(false);
    }
}
