namespace Game.Ballistics;

/// <summary>
/// A trajectory sampled every 20 m of distance: each 2-vector list holds (distance in m, value) pairs
/// in flight order; <see cref="Positions"/> holds the sampled positions.
/// </summary>
/// <remarks>
/// A result may borrow the six shared lists instead of owning fresh ones: it is then valid only until
/// the next borrowing, which clears and refills the same lists. Each borrowing is a result object of
/// its own that shares only the lists, so a caller that replaced a list of an earlier result does not
/// change a later one. Borrowing is for the main thread only.
/// </remarks>
public sealed class SimulatedData
{
    /// <summary>Height of the bullet (position y) in m.</summary>
    public List<Vector2> Drops;

    /// <summary>Speed over the ground in m/s.</summary>
    public List<Vector2> Speed;

    /// <summary>Lateral position (position x) in m.</summary>
    public List<Vector2> Drift;

    /// <summary>Time of flight in s.</summary>
    public List<Vector2> Times;

    /// <summary>Kinetic energy in J.</summary>
    public List<Vector2> Energy;

    /// <summary>The bullet's sampled positions.</summary>
    public List<Vector3> Positions;

    const int OwnCapacity = 250;
    const int SharedCapacity = 1000;

    /// <summary>Shared drop samples, lent to borrowing results.</summary>
    public static readonly List<Vector2> drops = new(SharedCapacity);

    /// <summary>Shared speed samples, lent to borrowing results.</summary>
    public static readonly List<Vector2> speed = new(SharedCapacity);

    /// <summary>Shared drift samples, lent to borrowing results.</summary>
    public static readonly List<Vector2> drift = new(SharedCapacity);

    /// <summary>Shared time samples, lent to borrowing results.</summary>
    public static readonly List<Vector2> times = new(SharedCapacity);

    /// <summary>Shared energy samples, lent to borrowing results.</summary>
    public static readonly List<Vector2> energy = new(SharedCapacity);

    /// <summary>Shared position samples, lent to borrowing results.</summary>
    public static readonly List<Vector3> positions = new(SharedCapacity);

    /// <summary>A result with six fresh lists (room for 250 samples each), or, with <paramref name="reuse"/>, the six shared lists, cleared.</summary>
    public SimulatedData(bool reuse)
    {
        if (reuse)
        {
            Drops = drops; Speed = speed; Drift = drift; Times = times; Energy = energy; Positions = positions;
            ClearAll();
        }
        else
        {
            Drops = new(OwnCapacity); Speed = new(OwnCapacity); Drift = new(OwnCapacity);
            Times = new(OwnCapacity); Energy = new(OwnCapacity); Positions = new(OwnCapacity);
        }
    }

    internal void ClearAll()
    {
        Drops.Clear(); Speed.Clear(); Drift.Clear(); Times.Clear(); Energy.Clear(); Positions.Clear();
    }
}
