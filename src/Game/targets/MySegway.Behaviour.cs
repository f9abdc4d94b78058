using Engine.Physics;
using Game.shooting;
using SegWay;
using StateStatus = Game.targets.MyCarController.StateStatus;

namespace Game.targets;

public partial class MySegway
{
    /// <summary>The robot's command of one physics step.</summary>
    public struct InputData
    {
        /// <summary>Drive to <see cref="GoTo"/> (direction mode) instead of holding speed and yaw rate.</summary>
        public bool isDirection;
        /// <summary>Speed set-point, m/s (in direction mode its magnitude bounds the approach).</summary>
        public float SpeedTarget;
        /// <summary>Point to drive to.</summary>
        public Vector3 GoTo;
        /// <summary>Always 0; never read.</summary>
        public float Stand;
        /// <summary>Nearest path point (passed on).</summary>
        public Vector3 NearestPointOnTrack;
        /// <summary>Yaw-rate set-point, rad/s.</summary>
        public float YawRate;
        /// <summary>Damping rate for both wheels.</summary>
        public float DampingRate;

        /// <summary>Speed, point, stand, yaw rate and damping from old to new by <paramref name="lerp"/> (clamped); the mode and track point from new.</summary>
        public static InputData Lerp(InputData olddata, InputData newdata, float lerp)
        {
            float t = Math.Clamp(lerp, 0f, 1f);
            return new InputData
            {
                isDirection = newdata.isDirection,
                SpeedTarget = olddata.SpeedTarget + (newdata.SpeedTarget - olddata.SpeedTarget) * t,
                GoTo = olddata.GoTo + (newdata.GoTo - olddata.GoTo) * t,
                Stand = olddata.Stand + (newdata.Stand - olddata.Stand) * t,
                NearestPointOnTrack = newdata.NearestPointOnTrack,
                YawRate = olddata.YawRate + (newdata.YawRate - olddata.YawRate) * t,
                DampingRate = olddata.DampingRate + (newdata.DampingRate - olddata.DampingRate) * t,
            };
        }
    }

    /// <summary>A robot state: entered, stepped, left.</summary>
    public abstract class MyStateMachine : IVehicleState
    {
        /// <summary>The owning behaviour.</summary>
        public SegWayBehaviour Data = null!;
        /// <summary>When the state becomes current.</summary>
        public virtual void Enter() { }
        /// <summary>When the state is left.</summary>
        public virtual void Exit() { }
        /// <summary>One step: fills the zeroed command.</summary>
        public abstract StateStatus Update(ref InputData ret);
        /// <summary>The state's name for diagnostics.</summary>
        public abstract string GetName();

        /// <summary>Stand still here.</summary>
        protected void Stand(ref InputData ret) => Hold(ref ret, Data.Status.Position, 0f, 0f);

        /// <summary>Hold <paramref name="speed"/> m/s and <paramref name="yawRate"/> rad/s (speed mode), passing <paramref name="goTo"/> on; the wheels' usual damping.</summary>
        protected static void Hold(ref InputData ret, Vector3 goTo, float speed, float yawRate)
        {
            ret.GoTo = goTo;
            ret.SpeedTarget = speed;
            ret.isDirection = false;
            ret.NearestPointOnTrack = Vector3.Zero;
            ret.YawRate = yawRate;
            ret.DampingRate = SegwayIMUSensor.DampingRate;
        }

        /// <summary>Drive to <paramref name="goTo"/> at up to <paramref name="speed"/> m/s (direction mode), passing <paramref name="trackPoint"/> on; the wheels' usual damping.</summary>
        protected static void DriveTo(ref InputData ret, Vector3 goTo, Vector3 trackPoint, float speed)
        {
            ret.isDirection = true;
            ret.GoTo = goTo;
            ret.NearestPointOnTrack = trackPoint;
            ret.SpeedTarget = speed;
            ret.YawRate = 0f;
            ret.DampingRate = SegwayIMUSensor.DampingRate;
        }

        /// <summary>Back to path following.</summary>
        protected StateStatus ToWaypoints()
        {
            Data.ChangeState(Data.StateWayPointFollow!, this, true);
            return StateStatus.Completed;
        }
    }

    /// <summary>The robot's decision layer: status, timers, state changes and the command blend.</summary>
    public class SegWayBehaviour : VehicleBehaviour
    {
        /// <summary>The explosive part the charge triggers.</summary>
        public TargetRewardScript? explsivePartReference;
        /// <summary>Search radius for a dummy to charge, m.</summary>
        public float DummySearchDistance = 40f;
        /// <summary>The status of this step.</summary>
        public SegWayStatus Status;
        /// <summary>The running state.</summary>
        public MyStateMachine? CurrentState;
        /// <summary>Blend time after a state change, s.</summary>
        public float LerpTimeBehaviour = 0.15f;
        /// <summary>The command the blend starts from.</summary>
        public InputData LastInputForLerp;
        /// <summary>The sensor has been shot and not repaired.</summary>
        public bool SensorBroken;
        /// <summary>Speed while charging a dummy, m/s.</summary>
        public float ChaseDummySpeed;
        /// <summary>Path following.</summary>
        public StateWayPoints? StateWayPointFollow;
        /// <summary>Balance recovery.</summary>
        public StateBalanceCar? StateAutoBalanceCar;
        /// <summary>Back to the path.</summary>
        public StateDriveSafely? StateOutOfBounds;
        /// <summary>Standing after a wheel hit.</summary>
        public StateWheelHit? StateWheelHit;
        /// <summary>Spinning with a broken sensor.</summary>
        public StateBrokenSensor? StateBrokenSensor;
        /// <summary>Braked and held after creation and reset.</summary>
        public StateSpawning? StateSpawning;
        /// <summary>The controller that takes the commands.</summary>
        public SegwayController? Input;

        /// <summary>Only the defaults.</summary>
        public SegWayBehaviour() { }

        /// <summary>The behaviour with its path, speeds and controller; builds the states and enters the drive back to the path.</summary>
        public SegWayBehaviour(float breakOffDistance, VehicleSplinePath tmpPath, float nextWayPointDistance, float speed, float opRunSpeed, float opSpeed,
            float stuntSpeed, float ChaseDummySpeed, TargetRewardScript? explsivePartReference, SegwayController input, float afterBalanceTime,
            float runForTimeAfterHit, float unstuckdistance, float yawingRateSensor)
            : base(breakOffDistance, tmpPath, nextWayPointDistance, speed, opRunSpeed, opSpeed, stuntSpeed, afterBalanceTime, runForTimeAfterHit, input)
        {
            this.ChaseDummySpeed = ChaseDummySpeed;
            this.explsivePartReference = explsivePartReference;
            Input = input;
            StateBrokenSensor = new StateBrokenSensor { Data = this, YawRate = yawingRateSensor };
            StateWayPointFollow = new StateWayPoints { Data = this, Pather = tmpPath, NextTargetPointDistance = nextWayPointDistance };
            StateAutoBalanceCar = new StateBalanceCar { Data = this, AfterBalanceTime = AfterBalanceTime };
            StateSpawning = new StateSpawning { Data = this, Duration = 2f };
            StateOutOfBounds = new StateDriveSafely { Data = this, Pather = tmpPath, StopDistance = unstuckdistance, Speed = opSpeed };
            StateWheelHit = new StateWheelHit { Data = this, Duration = 10f };
            Status = input.imu?.GetStatus() ?? default;
            CurLerpTime = 0f;
            StateOutOfBounds.Enter();
            CurrentState = StateOutOfBounds;
        }

        /// <summary>The body's position now.</summary>
        internal Vector3 BodyPosition => Input?.body?.Position ?? Status.Position;

        /// <summary>One decision step.</summary>
        public void Update()
        {
            var controller = Input;
            if (controller is null || controller.imu is null)
                return;
            float h = BeginStep(controller.World);
            Status = controller.imu.GetStatus();
            if (!HasUsablePath)
            {
                // Nothing to follow: stand where it is.
                controller.UseAsDirection = false;
                controller.TargetSpeed = 0f;
                controller.TargetYawRate = 0f;
                return;
            }

            // Either wheel off the ground starts the recovery: a robot up on its left wheel alone is as
            // tipped as one up on its right.
            if (AutoBalanceCar() && CurrentState is not (MySegway.StateBalanceCar or MySegway.StateSpawning or MySegway.StateChaseDummyExplode))
                ChangeState(StateAutoBalanceCar!, CurrentState, false);

            var command = new InputData();
            CurrentState?.Update(ref command);

            CurLerpTime += h;
            if (CurLerpTime < LerpTimeBehaviour)
                command = InputData.Lerp(LastInputForLerp, command, CurLerpTime / LerpTimeBehaviour);
            else
                LastInputForLerp = command;

            controller.UseAsDirection = command.isDirection;
            controller.Target = command.GoTo;
            controller.TargetSpeed = command.SpeedTarget;
            controller.TargetYawRate = command.YawRate;
            controller.NearestPointOnTrack = command.NearestPointOnTrack;
            if (controller.rightWheel is not null)
                controller.rightWheel.WheelDampingRate = command.DampingRate;
            if (controller.leftWheel is not null)
                controller.leftWheel.WheelDampingRate = command.DampingRate;
        }

        /// <summary>Leaves <paramref name="from"/> (when set) for <paramref name="towards"/>; <paramref name="lerp"/> restarts the blend.</summary>
        public void ChangeState(MyStateMachine towards, MyStateMachine? from, bool lerp)
        {
            Switch(towards, from, lerp);
            CurrentState = towards;
        }

        /// <summary>A shot wheel: stand for 10 s, unless balancing, spawning, charging or spinning.</summary>
        public void EnterWheelHit(WheelCollider col)
        {
            if (StateWheelHit is null)
                return;
            StateWheelHit.TargSpeed = 0f;
            if (CurrentState is MySegway.StateBalanceCar or MySegway.StateSpawning or MySegway.StateChaseDummyExplode or MySegway.StateBrokenSensor)
                return;
            ChangeState(StateWheelHit, CurrentState, true);
            ClearIntegrals();
        }

        /// <summary>A shot sensor: charge a reachable dummy with this hit, or spin.</summary>
        public void SetStateFromSensorBroken(RaycastHit info, Vector3 camera)
        {
            if (StateBrokenSensor is null)
                return;
            Transform? rig = null;
            if (FindDummy(ref rig) && rig is not null)
            {
                var chase = new StateChaseDummyExplode
                {
                    Data = this,
                    explosiveTarget = explsivePartReference,
                    dummy_root = rig,
                    OriginalSensorHit = info,
                    Camera = camera,
                    speed = ChaseDummySpeed,
                    Duration = 8f,
                    Duration2 = 2f,
                };
                ClearIntegrals();
                ChangeState(chase, CurrentState, false);
            }
            else
            {
                ChangeState(StateBrokenSensor, CurrentState, false);
            }
        }

        /// <summary>The nearest reachable dummy within <see cref="DummySearchDistance"/>, from the scene's registry.</summary>
        public bool FindDummy(ref Transform? rig)
        {
            rig = null;
            return DummyFinder.FindDummy(Status.Position, DummySearchDistance, out rig) && rig is not null;
        }

        /// <summary>Clears the controller's loops.</summary>
        public void ClearIntegrals() => Input?.ClearIntegrals();

        /// <summary>Whether either wheel is off the ground.</summary>
        public bool AutoBalanceCar() => !Status.RDist || !Status.LDist;
        /// <summary>Whether the robot is further than <see cref="BreakOffDistance"/> from <paramref name="closestPointToPath"/>.</summary>
        public bool OutOfBounds(Vector3 closestPointToPath) => Distance(Status.Position, closestPointToPath, true) > BreakOffDistance;
        /// <summary>Whether the sensor is broken.</summary>
        public bool IsSensorBroken() => SensorBroken;
        /// <summary>Into spawning, blended.</summary>
        public void EnterStateSpawning() => ChangeState(StateSpawning!, CurrentState, true);
    }

    /// <summary>Path following at a speed set by the hit clock.</summary>
    public class StateWayPoints : MyStateMachine
    {
        /// <summary>The path cursor.</summary>
        public MyPath CurPath;
        /// <summary>The path.</summary>
        public VehicleSplinePath Pather = null!;
        /// <summary>Look-ahead distance, m.</summary>
        public float NextTargetPointDistance = 8f;
        /// <summary>The smoothed, normalised distance from the path; nothing reads it.</summary>
        public float CrossTrackErrorSmooth;

        /// <inheritdoc />
        public override void Enter() => CurPath = Pather.GetFirstPoint(Data.BodyPosition);

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            var s = Data.Status;
            var p = s.Position;
            var c = Pather.ClosestPoint(p);
            CurPath = Pather.GetNext(CurPath, p, NextTargetPointDistance);
            var g = Pather.Advance(NextTargetPointDistance, p, CurPath.IndexEnd, true);
            float speed;
            if (Data.IsStunned())
            {
                speed = Data.StuntSpeed;
            }
            else if (Data.IsRunning())
            {
                float h = Pather.Colors.Count > 0 ? Math.Clamp(Pather.Colors[Pather.ClampIndex(CurPath.IndexEnd)], 0f, 1f) : 0f;
                speed = Data.OpRunSpeed + (Data.OpSpeed - Data.OpRunSpeed) * h;
            }
            else
            {
                float h = Math.Clamp((Vector3.Dot(g - p, s.Forward) + 1f) / 2f, 0f, 1f);
                speed = Data.OpSpeed + (Data.Speed - Data.OpSpeed) * h;
            }
            LastSpeed = speed;
            CrossTrackErrorSmooth = Math.Clamp(0.2f * CrossTrackErrorSmooth + 0.8f * SegWayBehaviour.Distance(p, c, true) - 0.1f, 0f, 8f) / 8f;
            var flat = new Vector3(c.X, 0f, c.Z);
            DriveTo(ref ret, g, flat, speed);
            if (SegWayBehaviour.Distance(p, flat, true) > Data.BreakOffDistance)
            {
                Data.ChangeState(Data.StateOutOfBounds!, this, true);
                return StateStatus.Failed;
            }
            return StateStatus.Progressing;
        }

        // The speed set-point of the last step, for tests and tools.
        internal float LastSpeed;

        /// <inheritdoc />
        public override string GetName() => "StateWayPoints";
    }

    /// <summary>Recovery while a wheel is off the ground: slow down along the travel, half the yaw, until both have been down for <see cref="AfterBalanceTime"/>.</summary>
    public class StateBalanceCar : MyStateMachine
    {
        /// <summary>Seconds both wheels must be down before path following resumes.</summary>
        public float AfterBalanceTime = 0.5f;
        /// <summary>How long both wheels have been down.</summary>
        public float BalanceTimer;

        /// <inheritdoc />
        public override void Exit() => BalanceTimer = 0f;

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            var s = Data.Status;
            var v = s.LinearVelocity;
            float l = v.Length();
            Hold(ref ret, s.Position + (l > 1e-5f ? v / l : Vector3.Zero), -0.9f * s.curSpeedSigned, 0.5f * s.YawRate);
            // Over only once both wheels have been down for the whole time.
            BalanceTimer = s.RDist && s.LDist ? BalanceTimer + Data.StepLength : 0f;
            return BalanceTimer > AfterBalanceTime ? ToWaypoints() : StateStatus.Progressing;
        }

        /// <inheritdoc />
        public override string GetName() => "StateBalanceCar";
    }

    /// <summary>Back to the nearest path point at the crawling speed.</summary>
    public class StateDriveSafely : MyStateMachine
    {
        /// <summary>The path point driven to.</summary>
        public Vector3 TargetPos;
        /// <summary>The path.</summary>
        public VehicleSplinePath Pather = null!;
        /// <summary>Never read.</summary>
        public float Speed;
        /// <summary>Horizontal distance at which the point counts as reached, m.</summary>
        public float StopDistance = 0.2f;

        /// <inheritdoc />
        public override void Enter() => TargetPos = Pather.ClosestPoint(Data.Status.Position);

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            DriveTo(ref ret, TargetPos, TargetPos, Data.StuntSpeed);
            return SegWayBehaviour.Distance(Data.Status.Position, TargetPos, true) < StopDistance ? ToWaypoints() : StateStatus.Progressing;
        }

        /// <inheritdoc />
        public override string GetName() => "StateDriveSafely";
    }

    /// <summary>Standing still for <see cref="Duration"/> after a wheel hit.</summary>
    public class StateWheelHit : MyStateMachine
    {
        /// <summary>Never read.</summary>
        public float TargSpeed;
        /// <summary>How long it stands, s.</summary>
        public float Duration = 0.05f;
        /// <summary>Time standing.</summary>
        public float Timer;

        /// <inheritdoc />
        public override void Exit() => Timer = 0f;

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            Stand(ref ret);
            Timer += Data.StepLength;
            return Timer > Duration ? ToWaypoints() : StateStatus.Progressing;
        }

        /// <inheritdoc />
        public override string GetName() => "StateWheelHit";
    }

    /// <summary>Braked and held still for <see cref="Duration"/> after creation and reset.</summary>
    public class StateSpawning : MyStateMachine
    {
        /// <summary>How long it is held, s.</summary>
        public float Duration = 1f;
        /// <summary>Time held.</summary>
        public float Timer;

        /// <inheritdoc />
        public override void Enter() => Timer = 0f;

        /// <summary>Lets the robot go with its loops fresh.</summary>
        /// <remarks>
        /// While the robot is held the controller's integrals run up against a body that cannot move;
        /// let go with them, it would throw itself over in the first second.
        /// </remarks>
        public override void Exit()
        {
            Timer = 0f;
            Data.ClearIntegrals();
        }

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            Stand(ref ret);
            var controller = Data.Input!;
            if (controller.leftWheel is not null)
                controller.leftWheel.BrakeTorque = 10000f;
            if (controller.rightWheel is not null)
                controller.rightWheel.BrakeTorque = 10000f;
            if (controller.body is { } body)
            {
                body.AngularVelocity = Vector3.Zero;
                body.Velocity = new Vector3(0f, 0.25f * body.Velocity.Y, 0f);
            }
            ret.DampingRate = Data.Status.LDist && Data.Status.RDist ? SegwayIMUSensor.DampingRate : 1f;
            Timer += Data.StepLength;
            return Timer > Duration ? ToWaypoints() : StateStatus.Progressing;
        }

        /// <inheritdoc />
        public override string GetName() => "SPAWNING";
    }

    /// <summary>The charge at a dummy: drive at it, wake it when near, and set off the explosive part beside it.</summary>
    public class StateChaseDummyExplode : MyStateMachine
    {
        /// <summary>The dummy's root.</summary>
        public Transform? dummy_root;
        /// <summary>The robot's explosive part.</summary>
        public TargetRewardScript? explosiveTarget;
        /// <summary>Speed set-point, m/s.</summary>
        public float speed;
        /// <summary>The sensor shot's hit record.</summary>
        public RaycastHit OriginalSensorHit;
        /// <summary>Where that shot was fired from.</summary>
        public Vector3 Camera;
        /// <summary>How long the charge may last, s.</summary>
        public float Duration = 1f;
        /// <summary>Time charging.</summary>
        public float Timer;
        /// <summary>The dummy has been woken.</summary>
        public bool flagDuration2;
        /// <summary>Counted after the wake-up; never read.</summary>
        public float Timer2;
        /// <summary>Never read.</summary>
        public float Duration2 = 2f;

        /// <inheritdoc />
        public override void Enter() => Timer = 0f;

        /// <inheritdoc />
        public override void Exit() => Timer = 0f;

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            var p = Data.Status.Position;
            var target = dummy_root is { } root && !root.GameObject.IsDestroyed ? root.Position : p;
            DriveTo(ref ret, target, target, speed);
            float h = Data.StepLength;
            Timer += h;
            if (flagDuration2)
                Timer2 += h;
            float d = Vector3.Distance(p, target);
            if (d < 8f || Timer > Duration - 1f)
            {
                DummyFinder.WakeAlong(Data.Status.LinearVelocity, p, d, 2.1f, 5f);
                flagDuration2 = true;
            }
            if (d < 6f || Timer > Duration)
            {
                if (explosiveTarget is not null)
                {
                    explosiveTarget.LogicHitTarget(OriginalSensorHit, Camera);
                    explosiveTarget.VisualHit(OriginalSensorHit, Camera);
                }
                return ToWaypoints();
            }
            return StateStatus.Progressing;
        }

        /// <inheritdoc />
        public override string GetName() => "CHASE DUMMY";
    }

    /// <summary>Spinning in place while the sensor is broken and there was no dummy to charge.</summary>
    public class StateBrokenSensor : MyStateMachine
    {
        /// <summary>Spin to the right (+) or left (−); stays false, so the robot spins left.</summary>
        public bool Right;
        /// <summary>Never read.</summary>
        public float TargSpeed;
        /// <summary>Spin rate, rad/s.</summary>
        public float YawRate = 0.3f;

        /// <inheritdoc />
        public override StateStatus Update(ref InputData ret)
        {
            Stand(ref ret);
            ret.YawRate = Right ? YawRate : -YawRate;
            return Data.SensorBroken ? StateStatus.Progressing : ToWaypoints();
        }

        /// <inheritdoc />
        public override string GetName() => "StateWheelHit";
    }
}
