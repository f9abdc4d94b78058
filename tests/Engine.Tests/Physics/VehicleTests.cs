/*
 * Drives a four-wheeled car built from wheel colliders and checks suspension, throttle, braking,
 * steering, grip and the airborne state. BuildCar assembles the body and wheels, and Drive sets
 * the controls and then steps the world for a given time. The driving tests first let the car
 * settle for two seconds, so the drop onto its springs does not disturb what they measure. The
 * expected loads come from the shared constants, so a change to mass or spring moves the
 * expectation with it.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class VehicleTests
{
    const float CarMass = 1000f;
    const float Spring = 35000f;
    const float Travel = 0.3f;
    /// <summary>
    /// A fraction of the travel, not a length: 0.5 × 0.3 = 0.15 m.
    /// </summary>
    const float Target = 0.5f;

    sealed record Car(RigidBody Body, WheelCollider[] Wheels)
    {
        /// <summary>
        /// Relies on BuildCar adding the two wheels with positive Z first.
        /// </summary>
        public WheelCollider[] Front => [Wheels[0], Wheels[1]];

        /// <summary>
        /// Signed speed along the car's own nose, negative when it rolls backward.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);
    }

    static Car BuildCar(World w)
    {
        var body = DynamicBox(w, "car", new Vector3(0, 0.8f, 0), new Vector3(1.8f, 0.5f, 4f), CarMass);
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
        {
            var o = w.CreateObject($"wheel {x} {z}", body.Transform);
            o.Transform.LocalPosition = new Vector3(x, -0.25f, z);
            var wheel = o.AddComponent<WheelCollider>();
            wheel.Radius = 0.35f;
            wheel.SuspensionDistance = Travel;
            wheel.SuspensionSpring = new SuspensionSpring(Spring, 4500f, Target);
            wheel.ConfigureVehicleSubsteps(5f, 12, 15);
            wheels.Add(wheel);
        }
        return new Car(body, [.. wheels]);
    }

    /// <summary>
    /// Every call sets all the controls, so an argument left out resets that control to zero:
    /// Drive(w, car, 1f) lets the car coast. Brakes act on all four wheels, motor and steering on
    /// the front pair.
    /// </summary>
    static void Drive(World w, Car car, float seconds, float motor = 0f, float brake = 0f, float steer = 0f)
    {
        foreach (var wheel in car.Wheels)
            wheel.BrakeTorque = brake;
        foreach (var wheel in car.Front)
        {
            wheel.MotorTorque = motor;
            wheel.SteerAngle = steer;
        }
        Steps(w, (int)MathF.Round(seconds / RangeStep));
    }

    [Fact]
    public void A_car_settles_at_the_suspension_static_compression()
    {
        var w = NewWorld();
        Ground(w);
        var car = BuildCar(w);
        Drive(w, car, 6f);
        // Each wheel carries a quarter of the weight: compression = target × travel + load / spring.
        float compression = Target * Travel + CarMass * 9.81f / 4f / Spring;
        // The load per wheel is 1000 × 9.81 / 4 = 2452.5, which gives a compression of 0.15 + 0.07
        // = 0.22 and leaves a suspension length of about 0.08.
        foreach (var wheel in car.Wheels)
        {
            Assert.True(wheel.IsGrounded);
            Assert.Equal(Travel - compression, wheel.SuspensionLength, 2);
            Assert.True(wheel.GetGroundHit(out var hit));
            // The last argument is a tolerance of five percent of the load, not a number of
            // decimals.
            Assert.Equal(CarMass * 9.81f / 4f, hit.Force, CarMass * 9.81f / 4f * 0.05f);
            Assert.Equal(1f, hit.Normal.Y, 3);
            wheel.GetWorldPose(out var centre, out _);
            // A centre at the wheel's radius means that the tyre just touches the ground at height
            // 0.
            Assert.Equal(0.35f, centre.Y, 2);
        }
        Assert.True(car.Body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_car_accelerates_rolls_and_brakes_to_a_stop()
    {
        var w = NewWorld();
        Ground(w);
        var car = BuildCar(w);
        Drive(w, car, 2f);
        Drive(w, car, 4f, motor: 600f);
        float driven = car.ForwardSpeed;
        Assert.True(driven > 3f, $"speed after 4 s of throttle {driven}");
        Assert.True(car.Front[0].Rpm > 0f);
        Assert.True(MathF.Abs(car.Body.Transform.Position.X) < 0.5f, "it runs straight");

        Drive(w, car, 1f);
        Assert.True(car.ForwardSpeed > 0.8f * driven, "it rolls on without throttle");

        Drive(w, car, 3f, brake: 3000f);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.1f, $"speed after braking {car.ForwardSpeed}");
        // Wheel 2 is a rear wheel, which gets no motor torque, so the brake alone must have
        // stopped its spin.
        Assert.Equal(0f, car.Wheels[2].Rpm, 1);
    }

    [Fact]
    public void Steering_turns_the_car_toward_the_steered_side()
    {
        var w = NewWorld();
        Ground(w);
        var car = BuildCar(w);
        Drive(w, car, 2f);
        Drive(w, car, 2f, motor: 600f);
        Drive(w, car, 3f, motor: 300f, steer: 20f);
        var heading = car.Body.Transform.Forward;
        // The car starts out facing along Z, so a positive X in its heading shows that a positive
        // steer angle turns it toward positive X.
        Assert.True(heading.X > 0.2f, $"heading {heading}");
        Assert.True(car.Body.Transform.Position.X > 0.5f);
        Assert.True(car.Body.Transform.Up.Y > 0.95f, "it stays on its wheels");
    }

    [Fact]
    public void Lower_grip_lets_a_braked_wheel_slide_further()
    {
        // Gives the distance rolled from a speed of 10 under full braking. Each call uses a new
        // world, so the two stiffness values start from the same conditions.
        float Stop(float stiffness)
        {
            var w = NewWorld();
            Ground(w);
            var car = BuildCar(w);
            Drive(w, car, 2f);
            foreach (var wheel in car.Wheels)
                wheel.ForwardFriction = wheel.ForwardFriction with { Stiffness = stiffness };
            car.Body.Velocity = car.Body.Transform.Forward * 10f;
            float z = car.Body.Transform.Position.Z;
            Drive(w, car, 6f, brake: 5000f);
            return car.Body.Transform.Position.Z - z;
        }
        Assert.True(Stop(0.3f) > Stop(1f) * 1.5f);
    }

    [Fact]
    public void An_airborne_wheel_is_not_grounded_and_hangs_at_full_travel()
    {
        var w = NewWorld();
        var car = BuildCar(w);
        // There is no ground here, and without gravity the car hangs still, so nothing presses on
        // the springs and the length must equal the travel exactly.
        car.Body.UseGravity = false;
        Steps(w, 2);
        foreach (var wheel in car.Wheels)
        {
            Assert.False(wheel.IsGrounded);
            Assert.False(wheel.GetGroundHit(out _));
            Assert.Equal(Travel, wheel.SuspensionLength);
        }
    }
}
