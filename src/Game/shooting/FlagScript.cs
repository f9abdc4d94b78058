using Engine.Physics;
using Game.Ballistics;

namespace Game.shooting;

/// <summary>A flag that blows in the ballistic wind, so the player can read it; it rides on <see cref="Body"/> when there is one.</summary>
public class FlagScript : Component
{
    /// <summary>The flag's cloth, found on its own object.</summary>
    public Cloth? cloth;

    /// <summary>The flag's renderer, found on its own object.</summary>
    public MeshRenderer? rend;

    /// <summary>Subtract half the velocity of <see cref="Body"/> from the wind.</summary>
    public bool UseRigidSpeed;

    /// <summary>The body the flag rides on, if any.</summary>
    public RigidBody? Body;

    /// <summary>Also drive the cloth's random acceleration.</summary>
    public bool RandomAccel = true;

    /// <summary>Finds the cloth and the renderer and keeps the cloth moving off screen.</summary>
    public override void Created()
    {
        rend = GetComponent<MeshRenderer>();
        cloth = GetComponent<Cloth>();
        if (rend is not null)
            rend.UpdateWhenOffscreen = true;
    }

    /// <summary>Pushes the cloth with the wind relative to the flag.</summary>
    public override void PhysicsStep()
    {
        if (cloth is null)
            return;
        var w = RelativeWind(Ballistics_Info.Wind, UseRigidSpeed && Body is not null ? Body.Velocity : (Vector3?)null);
        cloth.ExternalAcceleration = w * 1.8f;
        if (RandomAccel)
            cloth.RandomAcceleration = w * 0.5f;
    }

    /// <summary>The wind the flag feels: the world wind less half the body's velocity when it rides on one.</summary>
    public static Vector3 RelativeWind(Vector3 wind, Vector3? bodyVelocity) => wind - (bodyVelocity is { } v ? v * 0.5f : Vector3.Zero);
}

/// <summary>Turns its wind zone with the ballistic wind and sizes its turbulence and gusts by the wind's speed.</summary>
public class WindZoneScript : Component
{
    /// <summary>The wind zone, found on its own object.</summary>
    public WindZone? wnd;

    /// <summary>Finds the wind zone.</summary>
    public override void Created() => wnd = GetComponent<WindZone>();

    /// <summary>Follows the wind.</summary>
    public override void Update()
    {
        var w = Ballistics_Info.Wind;
        var p = Transform.Position;
        if (w.LengthSquared() > 0f)
            Transform.LookAt(p + w);
        float s = w.Length();
        if (wnd is not null)
        {
            wnd.WindTurbulence = s * 0.5f;
            wnd.WindPulseMagnitude = s;
        }
    }
}

/// <summary>A hanging target that the wind pushes, harder the more the wind blows along the range.</summary>
public class TargetScript : Component
{
    /// <summary>The hanging body, found on its own object.</summary>
    public RigidBody? rigid;

    /// <summary>The local point at which the wind acts.</summary>
    public Vector3 center;

    /// <summary>Finds the body.</summary>
    public override void Created() => rigid = GetComponent<RigidBody>();

    /// <summary>Gives the body this step's push at <see cref="center"/>.</summary>
    public override void PhysicsStep()
    {
        if (rigid is null)
            return;
        var push = WindPush(Ballistics_Info.Wind, World.Time.FixedDeltaTime);
        if (push != Vector3.Zero)
            rigid.AddForceAtPosition(push, Transform.TransformPoint(center), ForceMode.VelocityChange);
    }

    /// <summary>The velocity change of one step: the wind × the step × 0.6 × |the wind's share along +z|.</summary>
    public static Vector3 WindPush(Vector3 wind, float dt)
    {
        float len = wind.Length();
        var n = len > 0.00001f ? wind / len : Vector3.Zero;
        float k = MathF.Abs(Vector3.Dot(n, Vector3.UnitZ)) * 0.6f;
        return wind * dt * k;
    }
}
