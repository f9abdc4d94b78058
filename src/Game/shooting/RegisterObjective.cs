namespace Game.shooting;

/// <summary>Registers its object as an objective of the range, for the distance labels, before the first frame.</summary>
public class RegisterObjective : Component
{
    /// <summary>Height of the distance label above the object, metres.</summary>
    public float YOffset = 2f;

    /// <summary>The index the registration gave.</summary>
    public int ID_obj;

    /// <summary>Registers the object.</summary>
    public override void Started() => ID_obj = GameModeAndGear.Instance?.RegisterObjective(Transform, YOffset) ?? -1;
}
