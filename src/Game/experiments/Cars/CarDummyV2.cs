namespace Game.experiments.Cars;

/// <summary>
/// A trainable car driver that follows a trial course (<see cref="SubExperimentController"/>): five
/// inputs (ground tilt, speed, the course's noisy target speed, the distance to the aim point and the
/// heading error) into a network whose three outputs steer, accelerate and brake. The raw outputs are
/// scored, so asking for more than the car can take costs.
/// </summary>
/// <remarks>
/// The steering term rewards turning toward the aim point: a positive (rightward) steer while the aim
/// point lies to the car's left — the car's right has a positive dot product with the reference
/// direction, the reverse of <see cref="CurTargetWorldForward"/> — costs 0.5; every other step gains 0.5.
/// A trial counts only its own steps: <see cref="ResetPositionToFirstPoint"/> restarts its score and
/// clock, and a trial of no time adds nothing.
/// </remarks>
public class CarDummyV2 : CarTrainingDummy
{
    public SubExperimentController? SpeedsAndDirections;
    public Vector3 CurTargetWorldForward;
    public float TargetDistance;
    public float CurTargetSpeedNoise;
    public float CurTargetSpeedNoNoise;
    public int curWay;

    readonly float[] inputs = new float[5];

    public override void Created()
    {
        if (HasCar)
            CarBody.StopMotion();
    }

    /// <summary>The body's own step: reads the course's heading and speeds, then runs the trial clock.</summary>
    public override void Step(float dt)
    {
        var c = SpeedsAndDirections;
        if (c is null || !c.IsUsable)
            return;
        var pos = CarBody.Position;
        if (c.IsTrack)
            curWay = c.GetNextWayPoint(pos, curWay);
        (TargetDistance, CurTargetWorldForward) = c.GetWorldDirection(TimeTrial, pos, curWay, false);
        CurTargetSpeedNoise = c.GetWorldSpeed(TimeTrial, pos, curWay, true);
        CurTargetSpeedNoNoise = c.GetWorldSpeed(TimeTrial, pos, curWay, false);
        TimeTrial += dt;
    }

    static readonly Color AskedColour = new(0.2f, 0.6f, 1f);

    /// <summary>Fills the five inputs.</summary>
    public override float[] BuildInputs()
    {
        var s = CarBody.GetStatusV3();
        // The heading and speed the course asks for, in the debug view.
        if (SpeedsAndDirections is { IsTrack: false })
            World.DrawDebugRay(CarBody.Position, CurTargetWorldForward * CurTargetSpeedNoNoise, AskedColour);
        inputs[0] = s.normalDif;
        inputs[1] = s.curSpeed * 0.25f - 2f;
        inputs[2] = CurTargetSpeedNoise;
        inputs[3] = Math.Clamp(TargetDistance * 0.125f, 0f, 1f);
        inputs[4] = CarAxes.SignedAngle(s.CurFowrad, CurTargetWorldForward) / 180f;
        return inputs;
    }

    /// <summary>Scores the raw outputs o0 (steer), o1 (accel), o2 (brake) and writes them clamped.</summary>
    public override void Drive(float o0, float o1, float o2)
    {
        Trial(o2, o1, o0);
        CarBody.SetInputs(Math.Clamp(o0, -1f, 1f), Math.Clamp(o1, 0f, 1f), Math.Clamp(o2, 0f, 1f));
    }

    /// <summary>Scores one step.</summary>
    public void Trial(float brakeInput, float accelInput, float steerinput)
    {
        if (brakeInput < 0f || brakeInput > 1f) cur_eval -= 0.1f;
        if (accelInput < 0f || accelInput > 1f) cur_eval -= 0.1f;
        if (steerinput < -1f || steerinput > 1f) cur_eval -= 0.1f;
        RecordCommands(brakeInput, accelInput, steerinput);
        cur_eval -= 0.08f * brakeInput * brakeInput;
        cur_eval -= 0.08f * accelInput * accelInput;
        cur_eval -= 0.08f * steerinput * steerinput;

        var forward = CarBody.Forward();
        var right = CarBody.Right();
        var reference = -CurTargetWorldForward;
        cur_eval += steerinput > 0f && Vector3.Dot(right, reference) > 0f ? -0.5f : 0.5f;

        if (Vector3.Dot(CarBody.Up(), Vector3.UnitY) < 0.5f)
            cur_eval -= 2f;
        float facing = Vector3.Dot(forward, CurTargetWorldForward);
        cur_eval += 0.8f * MathF.Pow((facing + 1.001f) * 0.5f, 1.4f);
        var v = CarBody.Velocity;
        if ((double)CurTargetSpeedNoNoise > 0.001)
        {
            if (facing > 0.95f)
                cur_eval += 0.08f;
            cur_eval += 0.1f * Vector3.Dot(CarAxes.Unit(v), CurTargetWorldForward);
            cur_eval -= MathF.Abs(CurTargetSpeedNoNoise - v.Length());
            if (SpeedsAndDirections is { IsTrack: true } c && c.TrialResolution > 0)
            {
                curWay = c.GetNextWayPoint(CarBody.Position, curWay);
                cur_eval += 8f * curWay / c.TrialResolution;
            }
        }
        else
        {
            cur_eval -= 2f * MathF.Abs(CurTargetSpeedNoNoise - v.Length());
            if (brakeInput > 0f && accelInput < 0.01f)
                cur_eval += 2f;
        }
    }

    /// <summary>Closes a trial: track trials count fully, others half; the trial's score, clock and way point restart.</summary>
    public void SumToEvalForTrial()
    {
        float w = SpeedsAndDirections?.IsTrack == true ? 1f : 0.5f;
        if (TimeTrial > 0f)
            eval += w * cur_eval / TimeTrial;
        cur_eval = 0f;
        TimeTrial = 0f;
        curWay = 0;
    }

    /// <summary>Starts a trial on <paramref name="experiment"/>: the car at its start pose, at rest.</summary>
    public void ResetPositionToFirstPoint(SubExperimentController experiment)
    {
        SpeedsAndDirections = experiment;
        cur_eval = 0f;
        TimeTrial = 0f;
        curWay = 0;
        CarBody.Place(experiment.PosRot.Position, experiment.PosRot.Rotation);
    }

    /// <summary>Back to the start pose of the last course, at rest.</summary>
    public void ResetDummy()
    {
        if (SpeedsAndDirections is { } c)
            CarBody.Place(c.PosRot.Position, c.PosRot.Rotation);
        else
            CarBody.StopMotion();
    }

    /// <summary>The summed trial scores since the last evaluation.</summary>
    public override float EvaluateAndReset()
    {
        curWay = 0;
        ResetDummy();
        ClearCommands();
        float result = eval;
        eval = 0f;
        return result;
    }
}
