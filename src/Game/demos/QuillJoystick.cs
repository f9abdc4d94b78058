using Engine.Input;

namespace Game.demos;

/// <summary>
/// An on-screen stick driven by the action trace of "JoystickMove": each physics step it replays the
/// recorded events onto the knob and clears the trace. A tool for trying the input-action layer; it
/// runs the game at 20 frames a second while it lives and puts the old target back when it goes.
/// </summary>
public class QuillJoystick : Component
{
    /// <summary>The controls, with the map "Player" and its action "JoystickMove".</summary>
    public InputActionAsset? inputActionAsset;

    /// <summary>The stick's knob.</summary>
    public RectTransform? joystickHandle;

    /// <summary>The stick's base.</summary>
    public RectTransform? joystickBackground;

    /// <summary>The trace that records the stick action's events.</summary>
    public InputActionTrace? inputActionTrace;

    /// <summary>The base's screen position (pixels, y up).</summary>
    public Vector2 joystickCenter;

    /// <summary>Half the base's width on the screen, in pixels.</summary>
    public float joystickRadius;

    int? frameRateBefore;

    /// <inheritdoc />
    public override void Started()
    {
        var action = inputActionAsset?.FindActionMap("Player")?.FindAction("JoystickMove");
        if (action is null || joystickBackground is null || joystickHandle is null)
        {
            Log.Error($"QuillJoystick on '{Name}' needs controls with \"Player/JoystickMove\", a knob and a base.");
            IsEnabled = false;
            return;
        }
        action.Map.Enable();
        inputActionTrace = new InputActionTrace();
        inputActionTrace.SubscribeTo(action);
        World.InputActions.PollingFrequency = 1000f;
        joystickCenter = joystickBackground.ScreenPosition;
        joystickRadius = joystickBackground.ScreenRect.Width * 0.5f;
        frameRateBefore = World.Time.TargetFrameRate;
        World.Time.TargetFrameRate = 20;
    }

    /// <inheritdoc />
    public override void PhysicsStep()
    {
        if (inputActionTrace is null)
            return;
        Log.Info(inputActionTrace.Count.ToString());
        for (int i = 0; i < inputActionTrace.Count; i++)
        {
            var e = inputActionTrace[i];
            Log.Info(e.Action.Name);
            HandleJoystickInput(e.ReadValue());
        }
        inputActionTrace.Clear();
    }

    /// <summary>Puts the knob at the centre plus <paramref name="input"/> times the radius, no farther out than the radius.</summary>
    public void HandleJoystickInput(Vector2 input)
    {
        var offset = input * joystickRadius;
        if (offset.Length() > joystickRadius)
            offset = Vector2.Normalize(offset) * joystickRadius;
        if (joystickHandle is not null)
            joystickHandle.ScreenPosition = joystickCenter + offset;
    }

    /// <summary>Does nothing; kept for the scenes that reference it.</summary>
    public void ProcessGameInput(Vector2 normalizedInput) { }

    /// <inheritdoc />
    public override void Destroyed()
    {
        inputActionTrace?.UnsubscribeFromAll();
        inputActionTrace?.Dispose();
        if (frameRateBefore is int before)
            World.Time.TargetFrameRate = before;
    }
}
