namespace Game.experiments.Walkers;

/// <summary>
/// A hand test of one joint: two sliders set <see cref="Xtar"/> (the joint's sweep from its low to its
/// high X limit) and <see cref="Ytar"/> (its sweep across ± its Y limit), the joint is driven there every
/// frame, and <see cref="angX"/> and <see cref="angY"/> read back how far its forward has swung in two
/// planes. <see cref="Tr"/> shows the joint's current local rotation. It takes no part in training.
/// </summary>
public class Leg : Component
{
    public IWalkerJoint? Fore;
    public Quaternion Init;
    public Vector3 LocalForward;
    public Vector3 RightPlane;
    public Vector3 UpPlane;
    public Transform? Tr;
    public float Xtar;
    public float Ytar;
    public float angX;
    public float angY;
    public Vector3 Projected;
    public Vector3 CurForward;

    /// <inheritdoc />
    public override void Created()
    {
        if (Fore is null)
            return;
        Init = Fore.LocalRotation;
        LocalForward = Vector3.Transform(Vector3.UnitZ, Init);
        RightPlane = Vector3.Transform(Vector3.UnitX, Init);
        UpPlane = Vector3.Transform(Vector3.UnitY, Init);
    }

    /// <inheritdoc />
    public override void Update()
    {
        if (Fore is null)
            return;
        var local = Fore.LocalRotation;
        CurForward = Vector3.Transform(Vector3.UnitZ, local);
        if (Tr is not null)
            Tr.Rotation = local;
        Projected = CurForward - LocalForward;
        angX = Angle(ProjectOnPlane(CurForward, UpPlane), LocalForward);
        angY = Angle(ProjectOnPlane(CurForward, RightPlane), LocalForward);

        float lowX = Fore.LowAngularXLimit, highX = Fore.HighAngularXLimit, yL = Fore.AngularYLimit;
        var rx = MathX.AngleAxis(lowX + (highX - lowX) * Math.Clamp(Xtar, 0f, 1f), Vector3.UnitX);
        var ry = MathX.AngleAxis(2f * yL * Math.Clamp(Ytar, 0f, 1f) - yL, Vector3.UnitY);
        Fore.TargetRotation = rx * ry;
    }

    /// <summary><paramref name="v"/> less its part along <paramref name="normal"/> (unchanged for a zero normal).</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float nn = Vector3.Dot(normal, normal);
        return nn > 0f ? v - normal * (Vector3.Dot(v, normal) / nn) : v;
    }

    /// <summary>The angle between two vectors in degrees (0 when either is too short to have a direction).</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * 57.29578f;
    }
}
