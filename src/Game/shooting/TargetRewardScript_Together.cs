namespace Game.shooting;

/// <summary>
/// The hit counter shared by a group of target parts, such as the body parts of one dummy; the dummy
/// polls it to decide whether it is dead. Its count is also the group's repeat penalty.
/// </summary>
public class TargetRewardScript_Together : Component
{
    /// <summary>Whether the group counts hits; off, <see cref="Hits"/> always reads 0.</summary>
    public bool AddHitCounter = true;

    /// <summary>The stored group count.</summary>
    public int hits;

    /// <summary>The divisor applied once per earlier hit of the group.</summary>
    public float RepeatedHitModifier = 2f;

    /// <summary>The group's count: <see cref="hits"/> while the group counts hits, else 0; writing always stores.</summary>
    public int Hits
    {
        get => AddHitCounter ? hits : 0;
        set => hits = value;
    }
}
