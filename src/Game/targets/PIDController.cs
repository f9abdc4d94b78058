using Game.targets;

/// <summary>
/// The car's feedback controller: a PID whose proportional and derivative terms both pass a low-pass
/// filter, whose integral is clamped to the output limits with a back-calculation from the setpoint,
/// and whose derivative input is by default a weighted average of the last four errors. The
/// derivative contribution is added after the limits, so callers clamp the result. Each driving
/// state of the car owns its own copy (<see cref="Clone"/>); the PID-tuning experiment reads and
/// writes the gains as five floats (<see cref="Serialize"/>, <see cref="Deserialize"/>).
/// </summary>
/// <remarks>
/// Kept outside any namespace: scene data and the experiments name it bare.
/// </remarks>
[Serializable]
public class PIDController
{
    /// <summary>Proportional gain.</summary>
    public float kp;
    /// <summary>Integral gain.</summary>
    public float ki;
    /// <summary>Derivative gain.</summary>
    public float kdS;
    /// <summary>Weight of the previous value in both low-pass filters (0 = no filtering).</summary>
    public float Filter;
    /// <summary>Lower limit of the integral and of the proportional-plus-integral output.</summary>
    public float min;
    /// <summary>Upper limit of the same.</summary>
    public float max;
    /// <summary>Derivative input from the weighted error average (true) or the first difference (false).</summary>
    public bool FourthOrder = true;
    /// <summary>Filtered derivative input of the previous step.</summary>
    public float PastDeriv;
    /// <summary>Filtered proportional term of the previous step.</summary>
    public float PastPterm;
    /// <summary>Accumulated error × seconds.</summary>
    public float integral;
    /// <summary>Error of the latest step.</summary>
    public float currentError;
    /// <summary>Error of the latest step once it has ended (newest of three).</summary>
    public float previousError1;
    /// <summary>Error one step older.</summary>
    public float previousError2;
    /// <summary>Error two steps older.</summary>
    public float previousError3;
    /// <summary>Last derivative contribution (diagnostic).</summary>
    public float Derivative;
    /// <summary>Last integral contribution (diagnostic).</summary>
    public float Integral;
    /// <summary>Last unfiltered proportional contribution (diagnostic).</summary>
    public float Proportional;

    /// <summary>An empty controller: every gain and limit 0, <see cref="FourthOrder"/> on.</summary>
    public PIDController() { }

    /// <summary>A controller with its seven configuration values.</summary>
    public PIDController(float kp, float ki, float kds, float min, float max, float filter, bool fourthOrder)
    {
        this.kp = kp;
        this.ki = ki;
        kdS = kds;
        this.min = min;
        this.max = max;
        Filter = filter;
        FourthOrder = fourthOrder;
        integral = 0f;
    }

    /// <summary>
    /// One control step towards <paramref name="setpoint"/>; <paramref name="lateralError"/> is added
    /// to the error. Returns the limited proportional-plus-integral output plus the derivative term.
    /// A step of 0 s or less (or not a number) returns 0 and changes nothing.
    /// </summary>
    public float Update(float setpoint, float measuredValue, float lateralError, float deltaTime)
    {
        // A zero step would make the derivative infinite and poison every later step.
        if (!(deltaTime > 0f))
            return 0f;
        float e1 = previousError1, e2 = previousError2, e3 = previousError3;
        float e = setpoint - measuredValue + lateralError;

        float sum = integral + e * deltaTime;
        float a = sum;
        if (a > max)
            a = max;
        if (sum < min)
            a = min;
        integral = a;
        currentError = e;

        float p = Filter * PastPterm + (1f - Filter) * kp * e;
        PastPterm = p;
        Integral = ki * a;
        Proportional = kp * e;

        float u = p + ki * a;
        if (u > max)
        {
            integral = a - (max - setpoint) * ki * deltaTime;
            u = max;
        }
        else if (u < min)
        {
            integral = a - (min - setpoint) * ki * deltaTime;
            u = min;
        }

        float q = FourthOrder ? (e + e1 + 2f * e2 + 2f * e3) / 6f : e - e1;
        q /= deltaTime;
        float d = Filter * PastDeriv + (1f - Filter) * q;
        PastDeriv = d;
        Derivative = kdS * d;

        previousError3 = e2;
        previousError2 = e1;
        previousError1 = e;
        return u + kdS * d;
    }

    /// <summary>A new controller with this one's configuration and no running state.</summary>
    public PIDController Clone() => new()
    {
        kp = kp,
        ki = ki,
        kdS = kdS,
        Filter = Filter,
        min = min,
        max = max,
        FourthOrder = FourthOrder,
    };

    /// <summary>Forgets the running state (filters, integral, error history); configuration and diagnostics stay.</summary>
    public void Clear()
    {
        PastDeriv = 0f;
        PastPterm = 0f;
        integral = 0f;
        currentError = 0f;
        previousError1 = 0f;
        previousError2 = 0f;
        previousError3 = 0f;
    }

    /// <summary>The five-float form: |kp|, |ki|, |kdS|, |Filter|, |max|. <see cref="min"/> and <see cref="FourthOrder"/> are not part of it.</summary>
    public float[] Serialize() => new PidGainForm(kp, ki, kdS, Filter, max).ToArray();

    /// <summary>
    /// Takes the five-float form: the absolute values of the first four as the gains and filter, and
    /// −|fifth|, |fifth| as the limits; values beyond the fifth are ignored and the running state stays.
    /// A missing array or one of fewer than five values is refused (logged) before any field changes.
    /// </summary>
    public void Deserialize(float[]? vars)
    {
        if (PidGainForm.Read(vars) is not { } form)
        {
            Log.Error($"PIDController: a gain set of {(vars is null ? "no" : vars.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))} values was refused; five are needed.");
            return;
        }
        (kp, ki, kdS, Filter, min, max) = (form.Kp, form.Ki, form.KdS, form.Filter, -form.Max, form.Max);
    }

    /// <summary>The integral gain scaled by speed: ki × clamp(|vel| / 10, 0.1, 1).</summary>
    public float GetAdaptiveKi(float vel) => ki * Math.Clamp(MathF.Abs(vel) / 10f, 0.1f, 1f);

    /// <summary>The weighted four-error average divided by <paramref name="dt"/>.</summary>
    public float ComputeRK4Derivative(float dt) => (currentError + previousError1 + 2f * previousError2 + 2f * previousError3) / 6f / dt;
}
