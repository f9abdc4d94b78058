namespace Game.shooting;

/// <summary>
/// The static hub that announces a few moments of play: an impact, the quick scope set-up to a
/// distance, the scope set-up screen opening, the scope view toggling, a zoom change, and the ballistic
/// tables opening and closing. Listeners attach by adding a handler to a field and detach by removing
/// it; the fields are process-wide and outlive scene loads. Main thread only: a listener runs inside
/// the raising call (the hit listener inside the physics step of the impact).
/// </summary>
public static class GameEvents
{
    /// <summary>A bullet met the scene: the scoring part that was hit (none for an unscored collider), where it was fired from and where it hit.</summary>
    public delegate void HitEventDelegate(TargetRewardScript? target, Vector3 shooter, Vector3 point);

    /// <summary>The scope calculator's quick set-up to a distance in metres.</summary>
    public delegate void FastScopeSetupDelegate(float distance);

    /// <summary>The scope set-up screen opened.</summary>
    public delegate void ScopeSetupViewDelegate();

    /// <summary>The view switched; true means the player now looks through the scope.</summary>
    public delegate void ScopeViewDelegate(bool towards);

    /// <summary>The zoom slider moved to a new fraction in [0, 1].</summary>
    public delegate void ZoomChangedDelegate(float towards);

    /// <summary>The ballistic table screen opened.</summary>
    public delegate void BallisticTablesViewDelegate();

    /// <summary>The ballistic table screen closed.</summary>
    public delegate void BallisticTablesCloseDelegate();

    /// <summary>Listeners of <see cref="HitEvent"/>.</summary>
    public static HitEventDelegate? HitRegister;

    /// <summary>Listeners of <see cref="FastScopeSetupEvent"/>.</summary>
    public static FastScopeSetupDelegate? FastScopeSetupRegister;

    /// <summary>Listeners of <see cref="ScopeSetupViewEvent"/>.</summary>
    public static ScopeSetupViewDelegate? ScopeSetupViewRegister;

    /// <summary>Listeners of <see cref="ScopeViewEvent"/>.</summary>
    public static ScopeViewDelegate? ScopeViewEventRegister;

    /// <summary>Listeners of <see cref="ZoomChangedEvent"/>.</summary>
    public static ZoomChangedDelegate? ZoomChangedRegister;

    /// <summary>Listeners of <see cref="BallisticTablesViewEvent"/>.</summary>
    public static BallisticTablesViewDelegate? BallisticTablesViewRegister;

    /// <summary>Listeners of <see cref="BallisticTablesCloseEvent"/>.</summary>
    public static BallisticTablesCloseDelegate? BallisticTablesCloseRegister;

    /// <summary>Raised by the flying bullet at an impact, after scoring and before the camera's or tracer's hit.</summary>
    public static void HitEvent(TargetRewardScript? target, Vector3 shooter, Vector3 point) => HitRegister?.Invoke(target, shooter, point);

    /// <summary>Raised by the scope calculator's estimate button for a distance of at least 20 m.</summary>
    public static void FastScopeSetupEvent(float distance) => FastScopeSetupRegister?.Invoke(distance);

    /// <summary>Raised by the scope calculator screen when it is created and each time it is enabled.</summary>
    public static void ScopeSetupViewEvent() => ScopeSetupViewRegister?.Invoke();

    /// <summary>Raised by the eye/scope button after it toggled <see cref="GameModeAndGear.ScopeMode"/>, with its new value.</summary>
    public static void ScopeViewEvent(bool towards) => ScopeViewEventRegister?.Invoke(towards);

    /// <summary>Raised by the zoom slider on every change, before it stores the value.</summary>
    public static void ZoomChangedEvent(float towards) => ZoomChangedRegister?.Invoke(towards);

    /// <summary>Raised by the ballistic table screen when it is created and each time it is enabled.</summary>
    public static void BallisticTablesViewEvent() => BallisticTablesViewRegister?.Invoke();

    /// <summary>Raised by the ballistic table screen when it is disabled and when it is destroyed.</summary>
    public static void BallisticTablesCloseEvent() => BallisticTablesCloseRegister?.Invoke();
}
