namespace Game.frontend;

/// <summary>
/// One button of a multi-button dialog. A tap runs its action, takes the button out of the dialog and
/// hides <see cref="DisableAfter"/> (the dialog's visible part); the dialog stays, hidden.
/// </summary>
public sealed class DialogButtonScript : Component
{
    /// <summary>The object to hide after the action; the dialog's visible part unless the template names another.</summary>
    public GameObject? DisableAfter;

    /// <summary>The caption label.</summary>
    public Text? Texto;

    /// <summary>What the button does.</summary>
    public Action? Action;

    /// <summary>The dialog that made this button; a tap closes it.</summary>
    internal DialogScript? Owner;

    bool executed;

    /// <summary>Sets the caption.</summary>
    public string Text
    {
        set
        {
            if (Texto is not null)
                Texto.Value = value;
        }
    }

    /// <summary>The caption shown now.</summary>
    public string Caption => Texto?.Value ?? "";

    /// <summary>Runs the action and closes the dialog; a second tap before the dialog is gone does nothing.</summary>
    public void Execute()
    {
        // One choice per dialog: another button tapped before the dialog is gone does nothing.
        if (executed || !IsAlive || Owner is { IsClosed: true })
            return;
        executed = true;
        try
        {
            Action?.Invoke();
        }
        finally
        {
            Transform.SetParent(null, false);
            DisableAfter?.SetActive(false);
            // Out of the dialog nothing shows the button or reaches it again: it is freed.
            World.Destroy(GameObject);
            Owner?.ClosedByButton();
        }
    }
}
