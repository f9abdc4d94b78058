using Engine.Input;

namespace Game.shooting;

/// <summary>
/// The fire button. Its static <see cref="IsPressed"/> is the trigger that the firing component reads:
/// held while the button is pressed (or, on a keyboard, while Space is held), cleared when the button
/// is released or its component goes away.
/// </summary>
public class Ballistic_ShootButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The trigger state.</summary>
    public static bool IsPressed;

    bool pointerHeld, keyHeld;

    static readonly Func<bool> readPressed = static () => IsPressed;

    /// <summary>Hands the trigger state to the firing component.</summary>
    public override void Created() => SimulateBullet.TriggerPressed = readPressed;

    /// <summary>Presses the trigger.</summary>
    public void SetDownState() => IsPressed = true;

    /// <summary>Releases the trigger.</summary>
    public void SetUpState() => IsPressed = false;

    /// <summary>The button was pressed.</summary>
    public void OnPointerDown(PointerEventData data)
    {
        pointerHeld = true;
        SetDownState();
    }

    /// <summary>The button was released.</summary>
    public void OnPointerUp(PointerEventData data)
    {
        pointerHeld = false;
        if (!keyHeld)
            SetUpState();
    }

    /// <summary>Space holds the trigger like a press on the button.</summary>
    public override void Update()
    {
        var input = World.Input;
        // A space typed into a text field is text, and one pressed over a screen on top of the view
        // (a tool, a dialog, the pause menu) is that screen's: neither is a shot.
        if (input.GetKeyDown(Key.Space) && World.UI.ViewTakesKeys)
        {
            keyHeld = true;
            SetDownState();
        }
        else if (keyHeld && !input.GetKey(Key.Space))
        {
            keyHeld = false;
            if (!pointerHeld)
                SetUpState();
        }
    }

    /// <summary>Releases the trigger.</summary>
    public override void Disabled() => Release();

    /// <summary>Releases the trigger.</summary>
    public override void Destroyed() => Release();

    void Release()
    {
        pointerHeld = keyHeld = false;
        SetUpState();
    }
}
