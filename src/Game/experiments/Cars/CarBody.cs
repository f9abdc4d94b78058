using Game.targets;

namespace Game.experiments.Cars;

/// <summary>
/// What a driving body reads from and writes to its car: the car body's pose and velocity, the status
/// snapshots and the three commands. <see cref="MyCarBody"/> is the real car; tests use small fakes.
/// </summary>
public interface ICarBody
{
    /// <summary>The car body's position.</summary>
    Vector3 Position { get; }
    /// <summary>The car body's rotation.</summary>
    Quaternion Rotation { get; }
    /// <summary>The car body's velocity in m/s.</summary>
    Vector3 Velocity { get; }
    /// <summary>The car's status toward <paramref name="toReach"/>.</summary>
    MyCar.CarStatus GetStatus(Vector3 toReach);
    /// <summary>The car's status with its forward axis and wheel ratios.</summary>
    CarStatusV2 GetStatusV2();
    /// <summary>The car's status with its tilt against the ground.</summary>
    MyCar.CarStatusV3 GetStatusV3();
    /// <summary>Writes the three commands, which the car applies in its own physics step.</summary>
    void SetInputs(float steering, float acceleration, float braking);
    /// <summary>Puts the car at <paramref name="position"/> facing <paramref name="rotation"/>, velocities zeroed.</summary>
    void Place(Vector3 position, Quaternion rotation);
    /// <summary>Zeroes the car body's linear and angular velocity.</summary>
    void StopMotion();
}

/// <summary>Axes of a car body's rotation in the world frame.</summary>
public static class CarAxes
{
    public static Vector3 Forward(this ICarBody c) => Vector3.Transform(Vector3.UnitZ, c.Rotation);
    public static Vector3 Up(this ICarBody c) => Vector3.Transform(Vector3.UnitY, c.Rotation);
    public static Vector3 Right(this ICarBody c) => Vector3.Transform(Vector3.UnitX, c.Rotation);

    /// <summary>The vector over its length, or zero when the length is 1e-5 or less.</summary>
    public static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>The signed angle in degrees from <paramref name="a"/> to <paramref name="b"/> about world up.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b)
    {
        double denom = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15)
            return 0f;
        float angle = MathF.Acos(Math.Clamp((float)(Vector3.Dot(a, b) / denom), -1f, 1f)) * 57.29578f;
        return Vector3.Dot(Vector3.UnitY, Vector3.Cross(a, b)) < 0f ? -angle : angle;
    }
}

/// <summary>The real car: its rigid body (or its own object when it has none) and its command fields.</summary>
public sealed class MyCarBody : ICarBody
{
    readonly MyCar car;
    /// <summary>The object moved when the car is placed: the car's root, which carries its body.</summary>
    readonly Transform root;

    public MyCarBody(MyCar car, Transform? root = null)
    {
        this.car = car;
        this.root = root ?? car.Transform;
    }

    Transform BodyTransform => car.Body?.Transform ?? car.Transform;
    public Vector3 Position => BodyTransform.Position;
    public Quaternion Rotation => BodyTransform.Rotation;
    public Vector3 Velocity => car.Body?.Velocity ?? Vector3.Zero;
    public MyCar.CarStatus GetStatus(Vector3 toReach) => car.GetStatus(toReach);
    public CarStatusV2 GetStatusV2() => car.GetStatusV2();
    public MyCar.CarStatusV3 GetStatusV3() => car.GetStatusV3();

    public void SetInputs(float steering, float acceleration, float braking)
    {
        car.steeringInput = steering;
        car.accelerationInput = acceleration;
        car.brakingInput = braking;
    }

    public void Place(Vector3 position, Quaternion rotation)
    {
        root.Position = position;
        root.Rotation = rotation;
        if (car.Body is { } b)
        {
            b.Position = position;
            b.Rotation = rotation;
        }
        StopMotion();
    }

    public void StopMotion()
    {
        if (car.Body is { } b)
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
    }
}
