using Engine.Physics;

namespace Game.shooting;

/// <summary>A kinematic platform that shuttles at a third of a metre per second between two points, from a random place and way.</summary>
public class PlatformScript : Component
{
    /// <summary>The two end points.</summary>
    public Transform? Start_t, End;

    /// <summary>Signed speed along the line, m/s: 1/3 toward <see cref="End"/>, −1/3 toward <see cref="Start_t"/>.</summary>
    public float vel;

    /// <summary>Unit direction from <see cref="Start_t"/> to <see cref="End"/>.</summary>
    public Vector3 VelVecNorm;

    /// <summary>The platform's body, found on its own object.</summary>
    public RigidBody? ri;

    /// <summary>Finds the body, draws the way and the start point.</summary>
    public override void Started()
    {
        ri = GetComponent<RigidBody>();
        if (Start_t is null || End is null)
            return;
        var a = Start_t.Position;
        var b = End.Position;
        var d = b - a;
        float len = d.Length();
        VelVecNorm = len > 0.00001f ? d / len : Vector3.Zero;
        float r1 = EngineRandom.Value;
        vel = 2f * r1 - 1f < 0f ? -1f / 3f : 1f / 3f;
        float r2 = EngineRandom.Value;
        var p = a + d * r2;
        Transform.Position = p;
        if (ri is not null)
            ri.Position = p;
    }

    /// <summary>Turns at the ends and moves on.</summary>
    public override void PhysicsStep()
    {
        if (ri is null || Start_t is null || End is null)
            return;
        var p = ri.Position;
        if (Vector3.Distance(p, Start_t.Position) < 0.2f)
            vel = MathF.Abs(vel);
        if (Vector3.Distance(p, End.Position) < 0.2f)
            vel = -MathF.Abs(vel);
        ri.MovePosition(p + VelVecNorm * vel * World.Time.FixedDeltaTime);
    }
}
