namespace Game.targets;

/// <summary>An explosive box in the wake-up registry: a bullet reaching it wakes every dummy its explosion could reach.</summary>
public class DummyPhysicsRegisterBox : Component
{
    /// <summary>Must be set; only tested for presence.</summary>
    public Transform? AsBoxActivator;

    /// <summary>Kept for scene data; the box always registers with a reach of 2 m.</summary>
    public float Size = 2f;

    /// <summary>The explosion radius registered for the box, m.</summary>
    public float ExplosionSize = 10f;

    public override void Started()
    {
        var activator = World.FindFirst<DummyPhysicsActivator>();
        if (activator is null)
        {
            Log.Error("No Activator in Scene");
            return;
        }
        if (AsBoxActivator is null)
        {
            Log.Error("No AsBoxActivator");
            return;
        }
        activator.RegisterExplosion(Transform, ExplosionSize, 2f);
    }
}
