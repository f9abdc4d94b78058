using Engine.Physics;

namespace Game.targets;

public partial class MyCarController
{
    /// <summary>
    /// The car's driver: status, timers, state changes and the input blend. One step
    /// (<see cref="Update"/>): hit clock, snapshot, the balance and stuck checks, the current state's
    /// step, the blend, and the three inputs written to the car.
    /// </summary>
    [Serializable]
    public class CarBehaviour : VehicleBehaviour
    {
        /// <summary>Model of every state's steering controller.</summary>
        public PIDController? SteerForwardModel;
        /// <summary>Model of every state's speed controller.</summary>
        public PIDController? SpeedForwardModel;
        /// <summary>Latest snapshot of the car.</summary>
        public CarStatusV2_2 Status;
        /// <summary>The active state.</summary>
        public MyStateMachine? CurrentState;
        /// <summary>Length of the input blend after a state change, seconds.</summary>
        public float LerpTimeBehaviour = 0.6f;
        /// <summary>The car's inputs captured at the latest state change.</summary>
        public InputData LastInputForLerp;
        /// <summary>Stuck time before the obstacle test, seconds.</summary>
        public float StuckDetectionTime;
        /// <summary>Cross-track gain handed to the path-following state.</summary>
        public float SignTest = 10f;
        /// <summary>Never read.</summary>
        public float RunSpeed;
        /// <summary>Path following.</summary>
        public StateWayPoints? StateWayPointFollow;
        /// <summary>Recovery from tipping.</summary>
        public StateBalanceCar? StateAutoBalanceCar;
        /// <summary>Drive back to the path.</summary>
        public StateDriveSafely? StateOutOfBounds;
        /// <summary>Back off an obstacle.</summary>
        public StateDriveSafely? StateStuck;
        /// <summary>Swerve after a wheel hit.</summary>
        public StateWheelHit? StateWheelHit;
        /// <summary>Obstacle probe.</summary>
        public BoxCollider? StuckCollider;
        /// <summary>How long the car has seemed stuck.</summary>
        public float CurrentStuckTime;
        /// <summary>The car.</summary>
        public MyCar? Input;

        int stepsRun;

        /// <summary>Only the field defaults (scene data; replaced at creation).</summary>
        public CarBehaviour() { }

        /// <summary>A driver with its models, distances and speeds; builds the five states and enters the out-of-bounds state.</summary>
        public CarBehaviour(PIDController steerForwardModel, PIDController speedForwardModel, float breakOffDistance, BoxCollider? stuckCollider,
            float signTest, VehicleSplinePath tmpPath, float nextWayPointDistance, float runSpeed, float speed, float opRunSpeed, float opSpeed,
            float stuntSpeed, MyCar input, float afterBalanceTime, float runForTimeAfterHit, float stuckDetectionTime, float unstuckdistance)
            : base(breakOffDistance, tmpPath, nextWayPointDistance, speed, opRunSpeed, opSpeed, stuntSpeed, afterBalanceTime, runForTimeAfterHit, input)
        {
            SteerForwardModel = steerForwardModel;
            SpeedForwardModel = speedForwardModel;
            StuckCollider = stuckCollider;
            SignTest = signTest;
            RunSpeed = runSpeed;
            Input = input;
            StuckDetectionTime = stuckDetectionTime;

            StateWayPointFollow = new StateWayPoints(this, tmpPath, nextWayPointDistance, SignTest);
            StateAutoBalanceCar = new StateBalanceCar(this, AfterBalanceTime);
            StateOutOfBounds = new StateDriveSafely(this, tmpPath, unstuckdistance, opSpeed, true);
            StateStuck = new StateDriveSafely(this, tmpPath, unstuckdistance, opSpeed, false);
            StateWheelHit = new StateWheelHit(this, 2f);
            Status = input.GetStatusV2_2();
            ChangeState(StateOutOfBounds, null, true);
        }

        /// <summary>One control step.</summary>
        public void Update()
        {
            var car = Input;
            if (car is null || CurrentState is null)
                return;
            float h = BeginStep(car.World);
            Status = car.GetStatusV2_2();

            if (!HasUsablePath)
            {
                // Nothing to follow: stand still.
                car.brakingInput = 1f;
                car.accelerationInput = 0f;
                car.steeringInput = 0f;
                return;
            }

            // The wheels report their ground contact from the physics' last step: a driver built before
            // the car's first step would see every wheel in the air and take the car for tipped,
            // skipping the drive back to the path that every car starts with.
            bool wheelsReported = stepsRun++ > 0;
            if (wheelsReported && AutoBalanceCar())
                ChangeState(StateAutoBalanceCar!, CurrentState, false);
            else if (IsStuck())
                ChangeState(StateStuck!, CurrentState, true);

            var output = new InputData();
            CurrentState!.Update(ref output);

            CurLerpTime += h;
            if (CurLerpTime < LerpTimeBehaviour)
                output = InputData.Lerp(LastInputForLerp, output, CurLerpTime / LerpTimeBehaviour);

            car.brakingInput = output.Brake;
            car.accelerationInput = output.Accel;
            car.steeringInput = output.Steer;
        }

        /// <summary>Leaves <paramref name="from"/> (when set) for <paramref name="towards"/>, capturing the car's inputs for the blend; <paramref name="lerp"/> restarts the blend.</summary>
        public void ChangeState(MyStateMachine towards, MyStateMachine? from, bool lerp)
        {
            if (Input is not null)
                LastInputForLerp = new InputData { Brake = Input.brakingInput, Accel = Input.accelerationInput, Steer = Input.steeringInput };
            Switch(towards, from, lerp);
            CurrentState = towards;
        }

        /// <summary>The swerve of a shot wheel, from whatever state; a second hit restarts it.</summary>
        public void EnterWheelHit(WheelCollider col)
        {
            if (StateWheelHit is null || CurrentState is null)
                return;
            StateWheelHit.Initialize(col);
            ChangeState(StateWheelHit, CurrentState, true);
        }

        /// <summary>Whether neither right wheel or neither left wheel touches the ground.</summary>
        public bool AutoBalanceCar() =>
            (!Status.frontRDist && !Status.backRDist) || (!Status.frontLDist && !Status.backLDist);

        /// <summary>
        /// Whether the car has pushed for more than <see cref="StuckDetectionTime"/> without moving and
        /// its probe box touches something.
        /// </summary>
        /// <remarks>The car's own colliders are left out of the probe: the box sits at the bumper and would otherwise always touch the body.</remarks>
        public bool IsStuck()
        {
            var car = Input!;
            if (car.accelerationInput > 0.1f && Status.curSpeedSigned < 1f)
                CurrentStuckTime += StepLength;
            else
                CurrentStuckTime = 0f;
            if (CurrentStuckTime <= StuckDetectionTime || StuckCollider is null || !car.World.HasPhysics)
                return false;
            var t = StuckCollider.Transform;
            return car.World.Physics.CheckBox(t.Position, StuckCollider.Size * 0.5f, t.Rotation, LayerMask.DefaultRaycastLayers, car.Body);
        }

        /// <summary>Whether <see cref="Status"/>'s position lies more than <see cref="BreakOffDistance"/> (horizontal) from <paramref name="closestPointToPath"/>.</summary>
        public bool OutOfBounds(Vector3 closestPointToPath) => Distance(Status.Position, closestPointToPath, true) > BreakOffDistance;

        /// <summary>
        /// The steering toward <paramref name="direction"/> in [−1, 1]: the signed heading error over
        /// 45° (at most ±1.045) as the setpoint, plus a cross-track term
        /// <paramref name="crosstrackErr"/> × |<paramref name="crosstrackErr"/>| × 0.05 × <paramref name="SignTest"/>.
        /// </summary>
        /// <remarks>
        /// The cross-track error carries the side the path lies on (positive to the car's right), so the
        /// term pulls the car back toward its path from either side; squaring it alone would always
        /// steer right.
        /// </remarks>
        public float PidSteerExecute(PIDController pid, Vector3 direction, float crosstrackErr, float SignTest)
        {
            var v = Status.LinearVelocity;
            float a = 0f;
            if (v != Vector3.Zero)
            {
                var travel = Flat(Vector3.Normalize(v));
                var want = Flat(direction);
                a = MathX.SignedAngle(travel, want, Vector3.UnitY);
            }
            float setpoint = Math.Clamp(a / 45f, -1.1f, 1.1f) * 0.95f;
            return Math.Clamp(pid.Update(setpoint, 0f, crosstrackErr * MathF.Abs(crosstrackErr) * 0.05f * SignTest, StepLength), -1f, 1f);
        }

        /// <summary>The speed controller's step toward <paramref name="velocityTarget"/> m/s against the signed speed.</summary>
        public float PidSpeedExecute(PIDController pid, float velocityTarget) =>
            pid.Update(velocityTarget, Status.curSpeedSigned, 0f, StepLength);

        internal static Vector3 Flat(Vector3 v)
        {
            v.Y = 0f;
            float l = v.Length();
            return l > 0.00001f ? v / l : Vector3.Zero;
        }

        internal static void BrakeAndThrottle(float o, float brakingProportionToAccel, ref InputData ret)
        {
            if (o < 0f)
            {
                ret.Brake = Math.Clamp(-o * brakingProportionToAccel, 0f, 1f);
                ret.Accel = 0f;
            }
            else
            {
                ret.Accel = MathF.Min(o, 1f);
                ret.Brake = 0f;
            }
        }
    }

    /// <summary>A driving state: entered, stepped each physics step, left.</summary>
    public abstract class MyStateMachine : IVehicleState
    {
        /// <summary>When the state becomes current.</summary>
        public virtual void Enter() { }
        /// <summary>When the state is left.</summary>
        public virtual void Exit() { }
        /// <summary>One step: fills <paramref name="ret"/> with the car's inputs.</summary>
        public abstract StateStatus Update(ref InputData ret);
        /// <summary>The state's name for diagnostics.</summary>
        public abstract string GetName();
    }

    /// <summary>
    /// A driving state with its own speed and steering controllers, clones of the driver's models made
    /// when the state is built (so later changes to <see cref="PidA"/> or <see cref="PidSteer"/> do not
    /// reach it) and cleared whenever the state is left.
    /// </summary>
    public abstract class DrivingState : MyStateMachine
    {
        /// <summary>Steering controller (a clone of the model).</summary>
        public PIDController SteerControl;
        /// <summary>Speed controller (a clone of the model).</summary>
        public PIDController SpeedControl;
        /// <summary>The owning driver.</summary>
        public CarBehaviour Data;
        /// <summary>Brake per unit of negative speed output (read by path following and balance recovery).</summary>
        public float BrakingProportionToAccel = 0.9f;

        /// <summary>The state for <paramref name="data"/>, with clones of its model controllers.</summary>
        protected DrivingState(CarBehaviour data)
        {
            Data = data;
            SteerControl = data.SteerForwardModel!.Clone();
            SpeedControl = data.SpeedForwardModel!.Clone();
        }

        /// <inheritdoc />
        public override void Exit()
        {
            SteerControl.Clear();
            SpeedControl.Clear();
        }

        /// <summary>
        /// Throttle toward the speed set-point <paramref name="speed"/> (m/s, against the signed speed)
        /// and steering toward the set-point <paramref name="steer"/>, both clamped to [−1, 1], brake off.
        /// </summary>
        protected void DriveAt(ref InputData ret, float speed, float steer, float h)
        {
            ret.Accel = Math.Clamp(SpeedControl.Update(speed, Data.Status.curSpeedSigned, 0f, h), -1f, 1f);
            ret.Steer = Math.Clamp(SteerControl.Update(steer, 0f, 0f, h), -1f, 1f);
            ret.Brake = 0f;
        }

        /// <summary>Back to path following, blended.</summary>
        protected StateStatus ToWaypoints()
        {
            Data.ChangeState(Data.StateWayPointFollow!, this, true);
            return StateStatus.Completed;
        }
    }

    /// <summary>Path following: steer toward a look-ahead point on the path at a speed set by the hit clock.</summary>
    public class StateWayPoints : DrivingState
    {
        /// <summary>The path cursor.</summary>
        public MyPath CurPath;
        /// <summary>The path.</summary>
        public VehicleSplinePath Pather;
        /// <summary>Look-ahead distance in metres.</summary>
        public float NextTargetPointDistance;
        /// <summary>Cross-track gain.</summary>
        public float SignTest;
        /// <summary>The smoothed, normalised distance from the path (0 to 1).</summary>
        public float CrossTrackErrorSmooth;

        // The speed set-point of the last step, for tests and tools.
        internal float LastTargetSpeed;

        /// <summary>The state for <paramref name="data"/> on <paramref name="pather"/>.</summary>
        public StateWayPoints(CarBehaviour data, VehicleSplinePath pather, float nextWayPointDist, float signTest) : base(data)
        {
            Pather = pather;
            NextTargetPointDistance = nextWayPointDist;
            SignTest = signTest;
        }

        /// <inheritdoc />
        public override void Enter() => CurPath = Pather.GetFirstPoint(BodyPosition(Data.Input!));

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            var s = Data.Status;
            var c = Pather.ClosestPoint(s.Position);
            CurPath = Pather.GetNext(CurPath, s.Position, NextTargetPointDistance);
            var p = Pather.Advance(NextTargetPointDistance, s.Position, CurPath.IndexEnd, true);
            var d = VehicleSplinePath.Direction(s.Position, p);

            float target;
            if (Data.IsStunned())
            {
                target = Data.StuntSpeed;
            }
            else if (Data.IsRunning())
            {
                float flag = Pather.Colors.Count > 0 ? Pather.Colors[Pather.ClampIndex(CurPath.IndexEnd)] : 0f;
                target = Data.OpSpeed + (Data.OpRunSpeed - Data.OpSpeed) * Math.Clamp(flag, 0f, 1f);
            }
            else
            {
                target = Data.OpSpeed + (Data.Speed - Data.OpSpeed) * Math.Clamp((Vector3.Dot(d, s.Forward) + 1f) / 2f, 0f, 1f);
            }

            LastTargetSpeed = target;
            float e = CarBehaviour.Distance(s.Position, c, true);
            CrossTrackErrorSmooth = Math.Clamp(0.2f * CrossTrackErrorSmooth + 0.8f * e - 0.1f, 0f, 8f) / 8f;
            // The path's side: positive when the nearest path point lies to the car's right.
            float side = Vector3.Dot(c - s.Position, s.Right) >= 0f ? 1f : -1f;

            ret.Steer = Data.PidSteerExecute(SteerControl, d, CrossTrackErrorSmooth * side, SignTest);
            float o = Data.PidSpeedExecute(SpeedControl, target);
            CarBehaviour.BrakeAndThrottle(o, BrakingProportionToAccel, ref ret);

            if (e > Data.BreakOffDistance)
            {
                Data.ChangeState(Data.StateOutOfBounds!, this, true);
                return StateStatus.Failed;
            }
            return StateStatus.Progressing;
        }

        /// <inheritdoc />
        public override string GetName() => "StateWayPoints";
    }

    /// <summary>Recovery from tipping: steer along the travel and slow down until both sides have been down for a while.</summary>
    public class StateBalanceCar : DrivingState
    {
        /// <summary>Seconds on all sides before path following resumes.</summary>
        public float AfterBalanceTime;
        /// <summary>How long both sides have been down.</summary>
        public float BalanceTimer;

        /// <summary>The state for <paramref name="data"/>.</summary>
        public StateBalanceCar(CarBehaviour data, float afterBalanceTime) : base(data) => AfterBalanceTime = afterBalanceTime;

        /// <inheritdoc />
        public override void Exit()
        {
            base.Exit();
            BalanceTimer = 0f;
        }

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            var s = Data.Status;
            var v = s.LinearVelocity;
            var direction = v.LengthSquared() > 0f ? VehicleSplinePath.Direction(Vector3.Zero, v) : s.Forward;
            ret.Steer = Data.PidSteerExecute(SteerControl, direction, 0f, 0f);
            float o = Data.PidSpeedExecute(SpeedControl, 0.9f * s.curSpeedSigned);
            CarBehaviour.BrakeAndThrottle(o, BrakingProportionToAccel, ref ret);

            bool right = s.frontRDist || s.backRDist;
            bool left = s.frontLDist || s.backLDist;
            BalanceTimer = right && left ? BalanceTimer + Data.StepLength : 0f;
            return BalanceTimer > AfterBalanceTime ? ToWaypoints() : StateStatus.Progressing;
        }

        /// <inheritdoc />
        public override string GetName() => "StateBalanceCar";
    }

    /// <summary>
    /// Drive to a point at the recovery speed, forward when it lies ahead and backward when behind:
    /// back to the path (<see cref="RotateCar"/> on) or 3 m back from an obstacle (off).
    /// </summary>
    public class StateDriveSafely : DrivingState
    {
        /// <summary>The point driven to.</summary>
        public Vector3 TargetPos;
        /// <summary>The path.</summary>
        public VehicleSplinePath Pather;
        /// <summary>Recovery speed in m/s.</summary>
        public float Speed;
        /// <summary>Turn the nose toward the target (back to the path) rather than steer as reversing does.</summary>
        public bool RotateCar;
        /// <summary>Horizontal distance at which the point counts as reached.</summary>
        public float StopDistance = 0.2f;

        /// <summary>The state for <paramref name="data"/>.</summary>
        public StateDriveSafely(CarBehaviour data, VehicleSplinePath pather, float stopDistance, float speed, bool rotateCar) : base(data)
        {
            Pather = pather;
            StopDistance = stopDistance;
            Speed = speed;
            RotateCar = rotateCar;
        }

        /// <inheritdoc />
        public override void Enter()
        {
            var s = Data.Status;
            TargetPos = RotateCar ? Pather.ClosestPoint(s.Position) : s.Position - 3f * s.Forward;
        }

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            var s = Data.Status;
            float h = Data.StepLength;
            var t = TargetPos - s.Position;
            float speed = Speed * MathF.Sign(Vector3.Dot(t, s.Forward));
            float r = CarBehaviour.Distance(s.Position, TargetPos, true);
            float a = MathX.SignedAngle(CarBehaviour.Flat(s.Forward * MathF.Sign(speed)), CarBehaviour.Flat(t), Vector3.UnitY);
            a = RotateCar ? a * 2f : a * MathF.Sign(speed);
            DriveAt(ref ret, speed * Math.Clamp(r, 0f, 1f), Math.Clamp(a / 45f, -1.1f, 1.1f), h);
            return r < StopDistance ? ToWaypoints() : StateStatus.Progressing;
        }

        /// <inheritdoc />
        public override string GetName() => "StateDriveSafely: Rotate " + (RotateCar ? "True" : "False");
    }

    /// <summary>The swerve of a shot wheel: speed up to 1.3 times the speed at the hit and steer through one sine period, first toward the shot side.</summary>
    public class StateWheelHit : DrivingState
    {
        /// <summary>Whether the shot wheel is on the car's right.</summary>
        public bool Right;
        /// <summary>Speed set-point of the swerve, m/s.</summary>
        public float TargSpeed;
        /// <summary>Length of the swerve, seconds.</summary>
        public float Duration = 0.05f;
        /// <summary>Time in the swerve.</summary>
        public float Timer;

        /// <summary>The state for <paramref name="data"/>.</summary>
        public StateWheelHit(CarBehaviour data, float duration) : base(data) => Duration = duration;

        /// <summary>Prepares a swerve for the shot wheel <paramref name="col"/>.</summary>
        public void Initialize(WheelCollider col)
        {
            var s = Data.Status;
            TargSpeed = 1.3f * s.curSpeedSigned;
            Right = Vector3.Dot(col.Transform.Position - s.Position, s.Right) > 0f;
        }

        /// <summary>The swerve's steering at normalised time <paramref name="timeNormalized"/>.</summary>
        public float AngleFromTime(float timeNormalized) => MathF.Sin(2f * MathF.PI * timeNormalized) * (Right ? 0.8f : -0.8f);

        /// <inheritdoc />
        public override void Exit()
        {
            base.Exit();
            Timer = 0f;
        }

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            float h = Data.StepLength;
            float w = MathF.Sin(2f * MathF.PI * Timer / Duration);
            DriveAt(ref ret, TargSpeed, (Right ? 0.8f : -0.8f) * w, h);
            Timer += h;
            return Timer > Duration ? ToWaypoints() : StateStatus.Progressing;
        }

        /// <inheritdoc />
        public override string GetName() => "StateWheelHit";
    }
}
