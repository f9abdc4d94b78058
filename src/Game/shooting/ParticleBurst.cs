using Engine.Components;
using Engine.Rendering;

namespace Game.shooting;

/// <summary>
/// A one-shot burst of particles (impact dust, sparks, a crate's flash): <see cref="Play"/> shows its
/// object for <see cref="Duration"/> seconds of game time, growing and fading its mesh. Plays are
/// counted so that tools and tests can see them.
/// </summary>
public sealed class ParticleBurst : Component
{
    /// <summary>How long one burst lasts, game seconds.</summary>
    public float Duration = 0.6f;

    /// <summary>The burst's scale at its end, relative to its start.</summary>
    public float Growth = 4f;

    /// <summary>The mesh the burst draws (optional).</summary>
    public MeshRenderer? Renderer;

    /// <summary>How many times the burst was played.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Whether a burst is showing.</summary>
    public bool IsPlaying => age >= 0f && age < Duration;

    float age = -1f;

    /// <summary>Starts a burst from the beginning.</summary>
    public void Play()
    {
        PlayCount++;
        age = 0f;
        if (Renderer is not null)
            Renderer.IsEnabled = true;
    }

    public override void Update()
    {
        if (age < 0f)
            return;
        age += World.Time.DeltaTime;
        if (Renderer is null)
            return;
        if (age >= Duration)
        {
            Renderer.IsEnabled = false;
            age = -1f;
            return;
        }
        float k = age / Duration;
        Renderer.Transform.LocalScale = System.Numerics.Vector3.One * (1f + (Growth - 1f) * k);
        if (Renderer.Material is { } m)
            m.Color = m.Color.WithAlpha(1f - k);
    }
}
