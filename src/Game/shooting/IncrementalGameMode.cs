namespace Game.shooting;

/// <summary>
/// The incremental mode: one bullet, given back by every paying hit, so the round lasts until the
/// first impact that earns nothing. The pay factor (1 + <see cref="AddedMultiplier"/>) starts at 0.75
/// and grows by a quarter of each hit's modifier, up to 2.5.
/// </summary>
public class IncrementalGameMode : BaseGameMode
{
    /// <summary>The pay factor minus one; −0.25 at the start, never above 1.5.</summary>
    public float AddedMultiplier;

    /// <summary>An incremental round, played with the ballistic tables.</summary>
    public IncrementalGameMode(EndGame? ender) : base(ender)
    {
        AddedMultiplier = -0.25f;
        justTables = true;
        autoWind = false;
        ranger = false;
        bullets = 1;
    }

    /// <summary>
    /// Gives the bullet back and pays with the factor as it was before this hit, then raises the
    /// factor. A bullet landing after the round ended is paid (and banked) but gives nothing back: the
    /// ended round does not start again.
    /// </summary>
    public override void AddReward(float delta_reward, float target_modifier)
    {
        if (!IsRoundFinished)
            bullets += 1;
        PayReward((1f + AddedMultiplier) * delta_reward);
        float next = AddedMultiplier + 0.25f * target_modifier;
        AddedMultiplier = next > 1.5f ? 1.5f : next;
    }

    /// <inheritdoc />
    public override void RemoveBullet() => SpendBullet();

    /// <inheritdoc />
    public override void StartGame() { }

    /// <inheritdoc />
    public override void FastRestart()
    {
        RestartRound(1);
        AddedMultiplier = -0.25f;
    }
}
