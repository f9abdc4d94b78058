using System.Globalization;
using Game.Ballistics;

namespace Game.demos;

/// <summary>
/// Tries the bullet integrator outside the game: when created it samples one trajectory of the test
/// cartridge at the muzzle and each time the bullet passes another 100 m (out to 3,000 m), and each
/// frame afterwards it flies its own test bullet 0.08 s further and logs its speed, until that bullet
/// first meets something or slows below 60 m/s.
/// </summary>
public class BulletRayCaster : Component
{
    const int MaxSteps = 40_000;
    const float MarkSpacing = 100f;
    const float LastMark = 3105f;

    /// <summary>The bullet flown a little further each frame.</summary>
    public Instanced_Bullet b = Instanced_Bullet.Init();

    /// <summary>Height (position y, metres) at each sample.</summary>
    public readonly List<double> Drops = [];

    /// <summary>Speed (m/s) at each sample.</summary>
    public readonly List<double> Speed = [];

    /// <summary>Lateral offset (position x, metres) at each sample.</summary>
    public readonly List<double> Drift = [];

    /// <summary>Flight time (seconds) at each sample.</summary>
    public readonly List<double> Times = [];

    /// <summary>Whether the per-frame bullet has ended its flight (met something or slowed below 60 m/s).</summary>
    public bool Stopped { get; private set; }

    /// <inheritdoc />
    public override void Created() => SimulateAndFill(914.4f, 0.309f, 4.02f, 5.56f, 23f, 10f);

    /// <inheritdoc />
    public override void Update()
    {
        // The bullet used to fly on after its end and log "Destroying Bullet" every frame; it stops at the first.
        if (Stopped)
            return;
        for (int i = 0; i < 4; i++)
        {
            if (b.Simulate(0.02f))
            {
                Stopped = true;
                break;
            }
        }
        Log.Info(b.Velocity.Length().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Replaces the four lists with one trajectory of a bullet made from the given muzzle speed (m/s),
    /// ballistic coefficient, mass (g), caliber (mm), length (mm) and twist (cm per turn), in
    /// <paramref name="wind"/> (the world wind when null).
    /// </summary>
    public void SimulateAndFill(float MetersPerSecond, float Coefficient, float Weight, float Caliber, float Lenght, float TwistRate, Vector3? wind = null)
    {
        Drops.Clear();
        Speed.Clear();
        Drift.Clear();
        Times.Clear();

        var bullet = Instanced_Bullet.Init(MetersPerSecond, Coefficient, Weight, Caliber, Lenght, TwistRate);
        Record(bullet, 0f);

        float mark = MarkSpacing;
        bool unstable = false;
        for (int i = 0; i < MaxSteps; i++)
        {
            bullet.Step_Drift(wind, false, null, ref unstable, true);
            float distance = bullet.Position.Length();
            if (!(distance > mark))
                continue;
            mark += MarkSpacing;
            if (mark > LastMark)
                break;
            // After i + 1 steps the bullet has flown (i + 1) steps of time, as the game's own sampler stamps it.
            Record(bullet, Ballistics_Info.TimeStep * (i + 1));
        }
    }

    void Record(in Instanced_Bullet bullet, float time)
    {
        Drops.Add(bullet.Position.Y);
        Speed.Add(bullet.Velocity.Length());
        Drift.Add(bullet.Position.X);
        Times.Add(time);
    }
}
