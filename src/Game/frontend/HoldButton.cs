using Engine.UI;

namespace Game.frontend;

/// <summary>
/// A press-and-hold arrow. A tap raises <see cref="OnButtonHeld"/> once, at release; a hold raises it
/// on its second frame and then each time the repeat interval has passed again, while the interval
/// shrinks from <see cref="upperLimit"/> toward <see cref="lowerLimit"/> by the fraction of a second
/// each frame lasts. Times are scaled game time. A switched-off arrow ignores presses.
/// </summary>
public class HoldButton : Selectable
{
    float _upperLimit = 0.2f;
    float _lowerLimit = 1f / 30f;
    internal float _limitTimercounter;
    internal float _limitTimer;
    Engine.UI.UIEvent _onButtonHeld = new();
    bool _isButtonHeld;
    internal bool trigger_once;
    internal bool firstheld = true;

    /// <summary>The first repeat interval, seconds.</summary>
    public float upperLimit { get => _upperLimit; set => _upperLimit = value; }

    /// <summary>The shortest repeat interval, seconds.</summary>
    public float lowerLimit { get => _lowerLimit; set => _lowerLimit = value; }

    /// <summary>Raised once for a tap and repeatedly while the arrow is held.</summary>
    public Engine.UI.UIEvent OnButtonHeld { get => _onButtonHeld; set => _onButtonHeld = value ?? new(); }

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
        if (firstheld)
        {
            firstheld = false;
            return;
        }
        trigger_once = true;
        float dt = World.Time.DeltaTime;
        _limitTimercounter += dt;
        if (_limitTimercounter > _limitTimer || NearlyEqual(_limitTimercounter, _limitTimer))
        {
            _limitTimercounter = 0f;
            _onButtonHeld.Invoke();
        }
        _limitTimer += (_lowerLimit - _limitTimer) * Math.Clamp(dt, 0f, 1f);
    }

    static bool NearlyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
