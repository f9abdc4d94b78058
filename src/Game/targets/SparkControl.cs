using Engine.Physics;

namespace Game.targets;

/// <summary>
/// The sparks of a shot car wheel running on its rim: late in each frame, while the wheel touches the
/// ground, the emitter moves to the contact point, points against the direction of travel and emits
/// by the car's speed and by how much the wheel skids. The wheel's target part switches the component
/// on when the wheel is shot and off on reset; switching it off stops the emission.
/// </summary>
/// <remarks>
/// A car at rest still sparks a little (the speed term never falls below
/// <see cref="SparkSpeedMin"/>), and a locked wheel at top speed peaks above the full rate (1.083 of
/// <see cref="MaxSparksPerSecond"/>): both are how the effect was tuned and are kept.
/// </remarks>
public class SparkControl : Component
{
    /// <summary>The car body.</summary>
    public RigidBody? Body;
    /// <summary>The spark emitter.</summary>
    public ParticleSystem? System;
    /// <summary>The wheel.</summary>
    public WheelCollider? Wheel;
    /// <summary>A marker set to the contact point, its up axis along the ground normal.</summary>
    public Transform? Up;
    /// <summary>Emitter offset along the body's up axis, metres.</summary>
    public float SystemOffsetUp;
    /// <summary>Skid speed (m/s) below which the skid term is 0.</summary>
    public float minSpeedDif = 0.1f;
    /// <summary>Emission rate at full intensity.</summary>
    public float MaxSparksPerSecond = 80f;
    /// <summary>Skid speed above <see cref="minSpeedDif"/> that gives the full skid term.</summary>
    public float SpeedRangeSparks = 0.5f;
    /// <summary>Lower clamp of the speed term, m/s.</summary>
    public float SparkSpeedMin = 1f;
    /// <summary>Upper clamp of the speed term, m/s.</summary>
    public float SparkSpeedMax = 7f;
    /// <summary>Emitter offset along the body's right axis, metres.</summary>
    public float OffsetRight;

    /// <summary>Stops the emission.</summary>
    public override void Disabled()
    {
        if (System is not null)
            System.EmissionRate = 0f;
    }

    /// <summary>Follows the ground contact; with no contact the emitter keeps its last rate and place.</summary>
    public override void LateUpdate()
    {
        if (Wheel is null || System is null || Body is null || !Wheel.GetGroundHit(out var hit))
            return;
        var bt = Body.Transform;
        var emitter = System.Transform;
        emitter.Position = hit.Point + bt.Up * SystemOffsetUp + bt.Right * OffsetRight;
        var v = Body.Velocity;
        var back = v.LengthSquared() > 0.001f ? -Vector3.Normalize(v) : -bt.Forward;
        emitter.Rotation = MathX.LookRotation(back, MathF.Abs(Vector3.Dot(back, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        if (Up is not null)
        {
            Up.Position = hit.Point;
            Up.Rotation = MathX.FromToRotation(Up.Up, hit.Normal) * Up.Rotation;
        }
        if (!System.IsEmitting)
            System.Play();
        System.EmissionRate = MaxSparksPerSecond * ParticleCount();
    }

    /// <summary>The spark intensity: half from the speed (clamped to [<see cref="SparkSpeedMin"/>, <see cref="SparkSpeedMax"/>]) and half from the skid.</summary>
    public float ParticleCount()
    {
        float s = Body?.Velocity.Length() ?? 0f;
        if (!(s >= 0.1f))
            s = 0f;
        float w = Wheel is null ? 0f : 2f * MathF.PI * Wheel.Radius * Wheel.Rpm / 60f;
        float skid = Math.Clamp((MathF.Abs(s - w) - minSpeedDif) / SpeedRangeSparks, 0f, 1f);
        float speed = Math.Clamp(s, SparkSpeedMin, SparkSpeedMax) / (SparkSpeedMax - SparkSpeedMin);
        return speed * 0.5f + skid * 0.5f;
    }
}
