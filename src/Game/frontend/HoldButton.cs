namespace Game.frontend;

/// <summary>
/// A press-and-hold arrow. A tap raises <see cref="OnButtonHeld"/> once, at release; a hold raises it
/// on its second frame and then each time the repeat interval has passed again, while the interval
/// shrinks from <see cref="upperLimit"/> toward <see cref="lowerLimit"/> by the sixtieth of the gap
/// each sixtieth of a second. Times are real seconds, counted on a 60 Hz clock, so the repeat keeps the
/// pace it has at 60 frames a second at any frame rate and time scale: a long frame gives the repeats
/// that fell due in it, and a press let go before the first interval has passed is one step however
/// long its frames were. A switched-off arrow ignores presses.
/// </summary>
/// <remarks>
/// The interface handles the frame's presses and releases before the Update hooks run, so a hold
/// that ended during a long frame is over before this arrow counts that frame's time.
/// </remarks>
public class HoldButton : Selectable
{
    float _upperLimit = 0.2f;
    float _lowerLimit = 1f / 30f;
    internal float _limitTimercounter;
    internal float _limitTimer;
    UIEvent _onButtonHeld = new();
    bool _isButtonHeld;
    internal bool trigger_once;
    internal bool firstheld = true;

    // The repeat's clock ticks 60 times a second of real time, from the hold's first frame.
    const float Step = 1f / 60f;
    const int MaxStepsAFrame = 30;
    double holdStart;
    long ticks;

    /// <summary>The first repeat interval, seconds.</summary>
    public float upperLimit { get => _upperLimit; set => _upperLimit = value; }

    /// <summary>The shortest repeat interval, seconds.</summary>
    public float lowerLimit { get => _lowerLimit; set => _lowerLimit = value; }

    /// <summary>Raised once for a tap and repeatedly while the arrow is held.</summary>
    public UIEvent OnButtonHeld { get => _onButtonHeld; set => _onButtonHeld = value ?? new(); }

    /// <summary>Whether the arrow is held now.</summary>
    public bool isButtonHeld => _isButtonHeld;

    /// <summary>The current repeat interval, seconds.</summary>
    public float CurrentInterval => _limitTimer;

    public override void Started() => _limitTimercounter = _limitTimer = _upperLimit;

    /// <summary>Starts a hold.</summary>
    public override void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable())
            return;
        _isButtonHeld = true;
        _limitTimercounter = _limitTimer = _upperLimit;
        base.OnPointerDown(data);
    }

    /// <summary>Ends a hold; a hold too short to have repeated counts as one tap.</summary>
    public override void OnPointerUp(PointerEventData data)
    {
        if (!trigger_once && _isButtonHeld)
            _onButtonHeld.Invoke();
        EndHold();
        base.OnPointerUp(data);
    }

    public override void Disabled()
    {
        // A hidden arrow cannot be released by the player: drop the hold instead of repeating forever.
        EndHold();
        base.Disabled();
    }

    void EndHold()
    {
        _isButtonHeld = false;
        firstheld = true;
        _limitTimercounter = 0f;
        trigger_once = false;
    }

    public override void Update()
    {
        if (!_isButtonHeld)
            return;
        double now = World.Time.UnscaledTimeAsDouble;
        if (firstheld)
        {
            firstheld = false;
            holdStart = now;
            ticks = 0;
            return;
        }
        trigger_once = true;
        // The repeat keeps its pace in real time: the hold has had one step of a 60 Hz clock for
        // each sixtieth of a second since its first frame, and its second frame has the first step
        // at least, so a long frame gives the repeats that fell due in it.
        long due = Math.Max(1, (long)Math.Floor((now - holdStart) / Step + 1e-4));
        if (due - ticks > MaxStepsAFrame)
        {
            // After a stall the repeat takes up half a second's steps, not a burst of every one it missed.
            ticks = due - MaxStepsAFrame;
        }
        while (ticks < due && _isButtonHeld)
        {
            ticks++;
            Tick();
        }
    }

    // One step of the repeat's clock: count, raise when the interval has passed, shrink the interval.
    void Tick()
    {
        _limitTimercounter += Step;
        if (_limitTimercounter > _limitTimer || NearlyEqual(_limitTimercounter, _limitTimer))
        {
            _limitTimercounter = 0f;
            _onButtonHeld.Invoke();
        }
        _limitTimer += (_lowerLimit - _limitTimer) * Step;
    }

    static bool NearlyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
