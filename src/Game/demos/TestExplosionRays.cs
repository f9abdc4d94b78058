namespace Game.demos;

/// <summary>A ray-dust effect that target hit reactions hold and call; it casts no ray and emits nothing.</summary>
public class TestExplosionRays : Component
{
    /// <summary>The dust the effect would throw; never read.</summary>
    public ParticleSystem? ExplosionDust;

    /// <summary>The layers the rays would meet (all of them); never read.</summary>
    public int LayerMask = -1;

    /// <summary>Does nothing, whatever it is given.</summary>
    public void PlayExplosionRays(Vector3 origin, int rayCount = 15, float rayDistance = 10f, float normalOffset = 0.2f, float minDistance = 2f) { }
}
