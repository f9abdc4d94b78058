namespace Game.shooting;

/// <summary>
/// The zoom bar. Its static <see cref="Value"/> (0 to 1) is the zoom fraction between the scope's
/// smallest and largest magnification; it outlives the gameplay screen and the scene. The mouse
/// wheel moves the bar one step a notch while no screen covers the view. Above quality level 3 the zoom also tints the picture's
/// chromatic aberration in the scope view.
/// </summary>
public class Ballistic_ZoomControl : Component
{
    /// <summary>The zoom bar.</summary>
    public Scrollbar? Scroll;

    /// <summary>The zoom fraction, 0 to 1.</summary>
    public static float Value = 0.25f;

    /// <summary>Whether the chromatic aberration follows the zoom (quality level above 3).</summary>
    public bool hasChromatic;

    /// <summary>The scene's chromatic-aberration effect, if its post-processing volume has one.</summary>
    public ChromaticAberration? refChromatic;

    /// <summary>Puts the bar on the stored zoom so that a new screen keeps it.</summary>
    public override void Created()
    {
        Scroll?.SetValueWithoutNotify(Value);
    }

    /// <summary>Gives the bar one step per magnification and finds the scene's chromatic aberration.</summary>
    public override void Started()
    {
        var scope = GameModeAndGear.Instance?.current_Gun?.Scope;
        if (Scroll is not null && scope is not null)
        {
            Scroll.OnValueChanged.AddListener(HandleInput);
            Scroll.NumberOfSteps = scope.MaxZoom - scope.MinZoom + 1;
            Scroll.SetValueWithoutNotify(Value);
        }
        hasChromatic = World.Rendering.Pipeline.QualityLevel > 3;
        refChromatic = null;
        var volume = World.FindFirst<PostProcessVolume>();
        if (volume?.Profile is { } profile && profile.TryGet<ChromaticAberration>(out var effect))
            refChromatic = effect;
    }

    /// <summary>Takes a new bar value: tells the event hub, stores it and tints the picture.</summary>
    public void HandleInput(float v)
    {
        GameEvents.ZoomChangedEvent(v);
        Value = v;
        if (hasChromatic && refChromatic is not null)
            refChromatic.Intensity = v * 0.25f + 0.1f;
    }

    /// <summary>Moves the bar by the wheel, one step a notch, when the wheel reaches the view (no screen over it took it).</summary>
    public override void Update()
    {
        float wheel = World.UI.ViewScrollDelta.Y;
        if (wheel == 0f || Scroll is null || !Scroll.IsActiveAndEnabled)
            return;
        int steps = Scroll.NumberOfSteps;
        float step = steps > 1 ? 1f / (steps - 1) : 0.1f;
        Scroll.Value = Math.Clamp(Scroll.Value + MathF.Sign(wheel) * step, 0f, 1f);
    }

    /// <summary>Outside the scope view the tint rests at 0.1.</summary>
    public override void LateUpdate()
    {
        if (!GameModeAndGear.ScopeMode && hasChromatic && refChromatic is not null)
            refChromatic.Intensity = 0.1f;
    }

    /// <summary>Stops listening to the bar.</summary>
    public override void Destroyed() => Scroll?.OnValueChanged.RemoveListener(HandleInput);
}
