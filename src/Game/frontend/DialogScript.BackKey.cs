namespace Game.frontend;

// The back key on an open dialog: it is the screen on top, so the key is its own and never reaches
// the screen under it. A two-button dialog takes it as Cancel and a notice as its one button; a
// text input and a choice of several buttons have no way back and keep the key without acting.
public sealed partial class DialogScript
{
    /// <summary>Whether the dialog shows (opened and not yet closed by a button).</summary>
    public bool IsOpen => !closed && DialogStuff is { ActiveInHierarchy: true };

    /// <inheritdoc />
    public override void Update()
    {
        if (!IsOpen || !BackKey.PressedFor(this))
            return;
        if (TwoDialog is { ActiveSelf: true })
            Click2();
        else if (OneDialog is { ActiveSelf: true })
            Click1();
    }
}
