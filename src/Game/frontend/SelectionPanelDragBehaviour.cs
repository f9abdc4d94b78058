namespace Game.frontend;

/// <summary>
/// Turns a sideways drag across a stepper into steps: one step each time the drag crosses another
/// 1/<see cref="dragSensitivityFactor"/> of the screen height, in the direction of the movement.
/// </summary>
public class SelectionPanelDragBehaviour : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The stepper that steps; defaults to the one on the same object.</summary>
    public SelectionPanel? panelToModify;

    /// <summary>Steps per screen height of horizontal movement.</summary>
    public float dragSensitivityFactor = 8f;

    public bool isDragging;

    /// <summary>Screen x of the press, pixels.</summary>
    public float startDragPosition;

    public float previousDragDistance;

    public override void Created() => panelToModify ??= GetComponent<SelectionPanel>();

    public void OnPointerDown(PointerEventData data)
    {
        isDragging = true;
        startDragPosition = data.Position.X;
        previousDragDistance = 0f;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!isDragging)
            return;
        DragTo(data.Position.X);
    }

    /// <summary>Moves the drag to screen x <paramref name="x"/>, stepping the stepper as it crosses steps.</summary>
    public void DragTo(float x)
    {
        float height = Math.Max(1, World.Screen.Height);
        float d = dragSensitivityFactor * (x - startDragPosition) / height;
        int a = (int)MathF.Floor(previousDragDistance);
        int b = (int)MathF.Floor(d);
        if (a != b && panelToModify is not null)
        {
            int steps = Math.Abs(b - a);
            for (int i = 0; i < steps; i++)
            {
                if (b > a)
                    panelToModify.Index = panelToModify.Index + 1;
                else
                    panelToModify.Index = panelToModify.Index - 1;
            }
        }
        previousDragDistance = d;
    }

    public void OnPointerUp(PointerEventData data) => isDragging = false;
}
