using Engine.Routines;

namespace Game.experiments.Cars;

/// <summary>
/// The PID-tuning experiment: <see cref="Instances"/> copies of a car drive their course at once, each
/// with its own speed and steering gains; every <see cref="TrialTime"/> game seconds the optimiser
/// scores them (<see cref="MyPIDDummy"/>), puts them back at their start and breeds new gains, without
/// end. With <see cref="ClockControlledExperiment.EnableTimer"/> the clock control speeds the game clock up.
/// </summary>
/// <remarks>
/// After every evaluation (and before the first trial) each car's driver is rebuilt from its newly
/// loaded gains (<see cref="MyPIDDummy.BeginTrial"/>): that is how the gains reach the driving states.
/// The time scale and frame-rate target that the clock control changes are put back when the
/// experiment ends, and the optimiser is disposed.
/// </remarks>
public class MyPIDExperiment : ClockControlledExperiment
{
    public int Instances = 40;
    public int StartSamples = 6;
    public float PerParamChance = 0.2f;
    public float VarianceMutation = 0.1f;
    public float minMutDif = 0.01f;
    public float maxMutDif = 0.3f;
    public float TrialTime;

    public override void Created()
    {
        if (!HasCar("tuned"))
            return;
        Opt = new MyOpt(Instances, 80, StartSamples, Car!, true, World, Seed)
        {
            PerParamChance = PerParamChance,
            VarianceMutation = VarianceMutation,
            MuttationDifferenceMaxAmmount = maxMutDif,
            MuttationDifferenceMinAmmount = minMutDif,
        };
        StartRoutine(Timer());
        StartClockControl();
    }

    void BeginTrials()
    {
        foreach (var car in Bodies<MyPIDDummy>())
            car.BeginTrial();
    }

    /// <summary>The trial timer: one step a physics step; a trial of <see cref="TrialTime"/> or less evaluates on every step.</summary>
    public IEnumerator<Wait> Timer()
    {
        CurTime = 0f;
        BeginTrials();
        while (Opt is not null)
        {
            if (CurTime < TrialTime)
                CurTime += World.Time.FixedDeltaTime;
            else
            {
                CurTime = 0f;
                EvaluateGeneration();
                BeginTrials();
            }
            yield return Wait.PhysicsStep;
        }
    }
}
