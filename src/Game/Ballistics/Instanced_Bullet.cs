using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Ballistics;

/// <summary>
/// One bullet in flight with its fixed-step integrator: a point mass under gravity and G7 drag in
/// moving air, pushed sideways by spin drift and, when subsonic and allowed to tumble, by small random
/// yaw forces. It is a value type: a copy carries the whole flight state, so a shot can be pre-flown on
/// a copy and flown again from the same start with an equally seeded generator, bit for bit.
/// </summary>
/// <remarks>
/// All arithmetic is single precision in a fixed order. The step works on scalar locals rather than on
/// the vector fields (writing a vector field back and reloading it every step stalls the loop); the
/// operations and their order are those of the vector formulas in the comments.
/// </remarks>
public struct Instanced_Bullet
{
    /// <summary>Current position in m, world axes.</summary>
    public Vector3 Position;

    /// <summary>G7 ballistic coefficient in lb/in², as catalogues quote it.</summary>
    public float Drag;

    /// <summary>Current velocity over the ground in m/s, world axes.</summary>
    public Vector3 Velocity;

    /// <summary>Gyroscopic stability factor (Miller).</summary>
    public float SG;

    /// <summary>Bullet mass in g.</summary>
    public float Grams;

    /// <summary>The air density in kg/m³ at which a ballistic coefficient is quoted.</summary>
    public const float ReferenceDensity = 1.2754f;

    /// <summary>
    /// The gravity vector in m/s² the integrator uses; the physics layer sets it to its own gravity
    /// when a scene starts. Main thread only.
    /// </summary>
    public static Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>
    /// The scene query <see cref="Simulate"/> uses: whether the segment from the first to the second
    /// point hits anything (default layer set). Null (nothing to hit) until a physics scene installs it.
    /// </summary>
    public static Func<Vector3, Vector3, bool>? SceneLineCast;

    const int MaxSamplingSteps = 50000;
    const float SampleSpacing = 20f;

    /// <summary>A bullet at the world origin flying along +z at <paramref name="vel"/> m/s.</summary>
    /// <param name="vel">Muzzle speed in m/s.</param>
    /// <param name="g1_coef">The G7 ballistic coefficient (the name is historical).</param>
    /// <param name="weight_gm">Mass in g.</param>
    /// <param name="caliber_mm">Diameter in mm.</param>
    /// <param name="lenght_mm">Length in mm.</param>
    /// <param name="twistrate_cm">Rifling twist in cm per turn.</param>
    public static Instanced_Bullet Init(float vel, float g1_coef, float weight_gm, float caliber_mm, float lenght_mm, float twistrate_cm) => new()
    {
        Position = Vector3.Zero,
        Velocity = new Vector3(0f, 0f, vel),
        Drag = g1_coef,
        SG = SGSpeedCorrected(weight_gm, caliber_mm, lenght_mm, twistrate_cm, vel),
        Grams = weight_gm,
    };

    /// <summary>The reference 5.56 mm bullet: 914.4 m/s, G7 0.309, 4.02 g, 23 mm long, 10 cm twist.</summary>
    public static Instanced_Bullet Init() => Init(914.4f, 0.309f, 4.02f, 5.56f, 23f, 10f);

    /// <summary>One step of <see cref="Ballistics_Info.TimeStep"/>; see the other overload.</summary>
    public void Step_Drift(Vector3? wind, bool use_unstability, XorShiftRandom? UnstabilitySeeder, ref bool unstable, bool spindrift) =>
        Step_Drift(Ballistics_Info.TimeStep, wind, use_unstability, ref unstable, UnstabilitySeeder, spindrift);

    /// <summary>
    /// One step of <paramref name="step"/> seconds through the current air, in <paramref name="wind"/>
    /// or, when it has no value, the world wind. <paramref name="unstable"/> tells whether yaw forces
    /// acted; they act only for a subsonic bullet with <paramref name="use_unstability"/> and a
    /// generator, and then take exactly two draws from it. Allocates nothing.
    /// </summary>
    public void Step_Drift(float step, Vector3? wind, bool use_unstability, ref bool unstable, XorShiftRandom? UnstabilitySeeder, bool spindrift)
    {
        Vector3 w = wind ?? Ballistics_Info.Wind;
        float rho = Ballistics_Info.Standard_Density_KGM3;
        float c = (float)Ballistics_Info.SoundSpeedV2(Ballistics_Info.Standard_Temperature_C);
        Vector3 g = Gravity;

        float px = Position.X, py = Position.Y, pz = Position.Z;
        float vx = Velocity.X, vy = Velocity.Y, vz = Velocity.Z;
        float r = rho / ReferenceDensity;
        unstable = Advance(ref px, ref py, ref pz, ref vx, ref vy, ref vz, Drag, step,
            w.X, w.Y, w.Z, g.X, g.Y, g.Z, r, SpinFactor(step, r, SG), c, spindrift, use_unstability ? UnstabilitySeeder : null);
        Position = new Vector3(px, py, pz);
        Velocity = new Vector3(vx, vy, vz);
    }

    /// <summary>The spin drift's push per step, dt × 0.12 × r × SG (r the air's density over the reference density).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float SpinFactor(float dt, float r, float sg) => dt * 0.12f * r * sg;

    /// <summary>
    /// The integrator's step on scalars. Returns whether the yaw forces acted. The caller passes the
    /// generator only when yaw forces are allowed, the density ratio <paramref name="r"/> (the air's
    /// density over <see cref="ReferenceDensity"/>) and the spin drift's push <paramref name="spin"/>
    /// from <see cref="SpinFactor"/>, which stay the same over a flight.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Advance(ref float px, ref float py, ref float pz, ref float vx, ref float vy, ref float vz,
        float coefficient, float dt, float wx, float wy, float wz, float gx, float gy, float gz,
        float r, float spin, float soundSpeed, bool spindrift, XorShiftRandom? seeder)
    {
        // v_rel = Velocity - wind; Cd from |v_rel| / c.
        float rx = vx - wx, ry = vy - wy, rz = vz - wz;
        float magSqr = rx * rx + ry * ry + rz * rz;
        float velmag = MathF.Sqrt(magSqr);
        float cd = Ballistics_Info.SampleMatchG7(velmag / soundSpeed);

        if (velmag <= 0.0001f)
        {
            // Moving with the air: no drag, no drift, no yaw.
            px += vx * dt; py += vy * dt; pz += vz * dt;
            vx += gx * dt; vy += gy * dt; vz += gz * dt;
            return false;
        }

        float dx = rx / velmag, dy = ry / velmag, dz = rz / velmag;

        if (spindrift)
        {
            // Velocity += (up x dir) * (dt * 0.12 * r * SG), up x dir = (dz, 0, -dx).
            vx += dz * spin;
            vz += -dx * spin;
        }

        bool unstable = seeder is not null && velmag < soundSpeed;
        if (unstable)
            Yaw(ref vx, ref vy, ref vz, dx, dy, dz, r, dt, seeder!);

        px += vx * dt; py += vy * dt; pz += vz * dt;

        // Velocity -= (dir * D - g) * dt with D = r * (Cd / BC) * |v_rel|^2 * 0.5 * 0.001414.
        float d = r * (cd / coefficient) * magSqr * 0.5f * 0.001414f;
        if (!(d * dt <= velmag))
            d = velmag / dt; // drag can at most stop the bullet in the air (also a zero coefficient)
        else if (d < 0f)
            d = 0f;          // a negative coefficient never pushes the bullet along
        vx -= (dx * d - gx) * dt;
        vy -= (dy * d - gy) * dt;
        vz -= (dz * d - gz) * dt;
        return unstable;
    }

    /// <summary>The tumbling bullet's yaw: a random sideways force and the extra drag of the yaw angle.</summary>
    static void Yaw(ref float vx, ref float vy, ref float vz, float dx, float dy, float dz, float r, float dt, XorShiftRandom seeder)
    {
        float a = (float)(seeder.NextDouble() * 0.017453292 * 0.006);
        float k1 = 1f - MathF.Cos(a);
        float k2 = MathF.Sin(a);

        Vector3 n = Normalise(new Vector3(dx, dy, dz));
        Vector3 across = Normalise(new Vector3(n.Z, 0f, -n.X)); // up x n
        float theta = (float)seeder.NextDouble() * 360f;
        Vector3 side = Vector3.Transform(across, MathX.AngleAxis(theta, n));

        float vsq = vx * vx + vy * vy + vz * vz;
        float push = k2 * vsq * 0.5f;
        vx += side.X * r * push * dt;
        vy += side.Y * r * push * dt;
        vz += side.Z * r * push * dt;

        vsq = vx * vx + vy * vy + vz * vz;
        Vector3 along = Normalise(new Vector3(vx, vy, vz));
        float brake = k1 * vsq * 0.5f;
        vx -= along.X * r * brake * dt;
        vy -= along.Y * r * brake * dt;
        vz -= along.Z * r * brake * dt;
    }

    static Vector3 Normalise(Vector3 v)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        return len > 1e-5f ? new Vector3(v.X / len, v.Y / len, v.Z / len) : Vector3.Zero;
    }

    /// <summary>
    /// A plain step (drag and gravity in the world wind, no drift or yaw), handing back the speed
    /// relative to the air. A bullet at rest in the air only falls.
    /// </summary>
    public void Step(float step, ref float rel_velmag)
    {
        Vector3 w = Ballistics_Info.Wind;
        float rx = Velocity.X - w.X, ry = Velocity.Y - w.Y, rz = Velocity.Z - w.Z;
        rel_velmag = MathF.Sqrt(rx * rx + ry * ry + rz * rz);
        float px = Position.X, py = Position.Y, pz = Position.Z;
        float vx = Velocity.X, vy = Velocity.Y, vz = Velocity.Z;
        Vector3 g = Gravity;
        float r = Ballistics_Info.Standard_Density_KGM3 / ReferenceDensity;
        Advance(ref px, ref py, ref pz, ref vx, ref vy, ref vz, Drag, step, w.X, w.Y, w.Z, g.X, g.Y, g.Z,
            r, 0f, (float)Ballistics_Info.SoundSpeedV2(Ballistics_Info.Standard_Temperature_C), false, null);
        Position = new Vector3(px, py, pz);
        Velocity = new Vector3(vx, vy, vz);
    }

    /// <summary>
    /// A plain step, then a line cast from the old to the new position through <see cref="SceneLineCast"/>;
    /// a hit, or an air speed below 60 m/s, calls <see cref="Destroy"/> and returns true. The bullet
    /// record is advanced either way. For test harnesses.
    /// </summary>
    public bool Simulate(float step)
    {
        Vector3 from = Position;
        float relVelmag = 0f;
        Step(step, ref relVelmag);
        bool hit = SceneLineCast?.Invoke(from, Position) ?? false;
        if (hit || relVelmag < 60f)
        {
            Destroy();
            return true;
        }
        return false;
    }

    /// <summary>Writes "Destroying Bullet" to the log; the holder drops the bullet.</summary>
    public readonly void Destroy() => Log.Info("Destroying Bullet");

    /// <summary>Kinetic energy in J.</summary>
    public readonly float GetEnergy()
    {
        float speed = Speed(Velocity.X, Velocity.Y, Velocity.Z);
        return speed * (speed * (Grams / 1000f * 0.5f));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Speed(float x, float y, float z) => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>
    /// Miller's gyroscopic stability factor with its velocity correction; twist in cm per turn, speed
    /// in m/s. A bullet without a positive caliber, length or twist has no spin to speak of: 0.
    /// </summary>
    public static float SGSpeedCorrected(float grams, float caliber_mm, float lenght_mm, float twist_rate, float speedms)
    {
        if (!(caliber_mm > 0f) || !(lenght_mm > 0f) || !(twist_rate > 0f))
            return 0f;
        float d = caliber_mm * 0.0393701f;
        float l = lenght_mm * 0.0393701f / d;
        float t = twist_rate * 0.393701f / d;
        float m = grams * 15.4324f;
        float v = speedms / 0.3048f;
        float sg = 30f * m / (t * t * (d * d * d) * l * (1f + l * l)) * MathF.Cbrt(v / 2800f);
        return float.IsFinite(sg) ? sg : 0f;
    }

    /// <summary>
    /// Sets <paramref name="grams"/> to the mass that gives stability 1.5 with the other inputs; leaves
    /// it unchanged when those inputs give no stability at all.
    /// </summary>
    public static void SGTarget(ref float grams, float caliber_mm, float lenght_mm, float twist_rate, float speedms)
    {
        float sg50 = SGSpeedCorrected(50f, caliber_mm, lenght_mm, twist_rate, speedms);
        if (sg50 > 0f)
            grams = 1.5f / sg50 * 50f;
    }

    /// <summary>
    /// Flies a copy of <paramref name="bullet"/> without yaw forces and samples it every 20 m of
    /// distance from the origin (plus the start) until it passes <paramref name="distance_breaker"/> or
    /// 50,000 steps (750 s) have run. The air (density, temperature) and the wind are read once at the
    /// start, so a trajectory computed in a worker task never sees a half-written environment. With
    /// <paramref name="reuse_lists"/> the result borrows the shared lists (main thread only; valid
    /// until the next borrowing): the call then allocates only the small result object itself.
    /// </summary>
    public static SimulatedData SimulateAndFill(Instanced_Bullet bullet, Vector3? wind, float distance_breaker, bool spindrift, bool reuse_lists)
    {
        SimulatedData data = new(reuse_lists);
        Fill(bullet, wind ?? Ballistics_Info.Wind, distance_breaker, spindrift, data);
        return data;
    }

    /// <summary>
    /// As the other overload, into a result the caller keeps: its six lists are cleared and refilled,
    /// so a caller that samples again and again (a graph, a table) allocates nothing once the lists
    /// have grown. The result is the caller's alone; any thread may use its own.
    /// </summary>
    public static SimulatedData SimulateAndFill(Instanced_Bullet bullet, Vector3? wind, float distance_breaker, bool spindrift, SimulatedData into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.ClearAll();
        Fill(bullet, wind ?? Ballistics_Info.Wind, distance_breaker, spindrift, into);
        return into;
    }

    static void Fill(in Instanced_Bullet bullet, Vector3 wind, float distanceBreaker, bool spindrift, SimulatedData data)
    {
        float dt = Ballistics_Info.TimeStep;
        float rho = Ballistics_Info.Standard_Density_KGM3;
        float r = rho / ReferenceDensity;
        var air = new SampledAir
        {
            Dt = dt,
            SoundSpeed = (float)Ballistics_Info.SoundSpeedV2(Ballistics_Info.Standard_Temperature_C),
            Wx = wind.X, Wy = wind.Y, Wz = wind.Z,
            Gx = Gravity.X, Gy = Gravity.Y, Gz = Gravity.Z,
            Coefficient = bullet.Drag,
            R = r,
            Spin = SpinFactor(dt, r, bullet.SG),
            SpinDrift = spindrift,
            HalfKg = bullet.Grams / 1000f * 0.5f,
            Breaker = distanceBreaker,
        };
        var flight = new SampledFlight
        {
            Px = bullet.Position.X, Py = bullet.Position.Y, Pz = bullet.Position.Z,
            Vx = bullet.Velocity.X, Vy = bullet.Velocity.Y, Vz = bullet.Velocity.Z,
            Threshold = SampleSpacing,
        };

        // The samples go straight into the lists' storage (after whatever they already hold),
        // grown between batches of steps and trimmed to the count at the end.
        var samples = new SampleWriter(data);
        float speed = Speed(flight.Vx, flight.Vy, flight.Vz);
        samples.Room(1);
        samples.Put(0f, flight.Px, flight.Py, flight.Pz, speed, 0f, speed * (speed * air.HalfKg));
        samples.Keep(1);
        for (int k = 1; k <= MaxSamplingSteps;)
        {
            samples.Room(StepsPerBatch);
            k = SampleBatch(ref flight, ref samples, in air, k, Math.Min(MaxSamplingSteps, k + StepsPerBatch - 1));
        }
        samples.Finish();
    }

    /// <summary>What a sampled flight keeps the same from step to step.</summary>
    struct SampledAir
    {
        public float Dt, SoundSpeed, Wx, Wy, Wz, Gx, Gy, Gz, Coefficient, R, Spin, HalfKg, Breaker;
        public bool SpinDrift;
    }

    /// <summary>The state of a sampled flight between batches of steps.</summary>
    struct SampledFlight
    {
        public float Px, Py, Pz, Vx, Vy, Vz, Threshold;

        /// <summary>The drag table position (Mach × 20) of the last step and of the one before.</summary>
        public float TableX, TableXBefore;
    }

    /// <summary>
    /// Steps <paramref name="first"/> to <paramref name="last"/> of a sampled flight (each with room
    /// for its sample); returns the next step, or past the last step when the flight is over.
    /// </summary>
    /// <remarks>
    /// Advance's step without yaw, written out on plain locals in a method that calls nothing: passed
    /// by reference, or alive across a call, the position and velocity would live in memory and every
    /// step would wait on stores and reloads. The same operations in the same order (the fingerprint
    /// test holds them). Every step writes its sample into the next free slot and keeps it only when
    /// the bullet has passed the next 20 m mark: whether a step samples follows no pattern the
    /// processor could predict, and a mispredicted branch would stall the chain of dependent steps.
    /// The step's latency is that chain: square root, two divisions and the drag table between one
    /// velocity and the next. The table's index (a float-to-integer conversion, then two loads) is
    /// guessed from the last two steps, so the loads are done before the step needs them and the
    /// check of the guess is a branch that is nearly always right (a few misses per flight, in the
    /// first steps and where the drag changes fastest); a miss samples the table as before.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int SampleBatch(ref SampledFlight flight, ref SampleWriter samples, in SampledAir air, int first, int last)
    {
        float px = flight.Px, py = flight.Py, pz = flight.Pz;
        float vx = flight.Vx, vy = flight.Vy, vz = flight.Vz;
        float threshold = flight.Threshold;
        float dt = air.Dt, c = air.SoundSpeed, wx = air.Wx, wy = air.Wy, wz = air.Wz;
        float gx = air.Gx, gy = air.Gy, gz = air.Gz, coefficient = air.Coefficient, r = air.R;
        float spin = air.Spin, halfKg = air.HalfKg, breaker = air.Breaker;
        bool spindrift = air.SpinDrift;
        ref float table = ref MemoryMarshal.GetArrayDataReference(Ballistics_Info.G7Drag);
        float lastX = flight.TableX, beforeX = flight.TableXBefore;
        int entry = EntryAhead(lastX, beforeX);
        float entryDrag = Unsafe.Add(ref table, entry);
        float entryStep = Unsafe.Add(ref table, Math.Min(entry + 1, Ballistics_Info.LastEntry)) - entryDrag;
        float entryX = entry;
        int k = first;
        for (; k <= last; k++)
        {
            float rx = vx - wx, ry = vy - wy, rz = vz - wz;
            float magSqr = rx * rx + ry * ry + rz * rz;
            float velmag = MathF.Sqrt(magSqr);
            // The drag coefficient as SampleMatchG7(velmag / c) has it. When the table position falls
            // in the entry guessed a step ahead, its two values (and the entry's index as the floor)
            // are already loaded and only the interpolation waits on this step.
            float x = velmag / c * 20f;
            float cd;
            if (x <= Ballistics_Info.LastEntry && x >= 0f && float.ConvertToIntegerNative<int>(x) == entry)
                cd = entryDrag + (x - entryX) * entryStep;
            else
                cd = Ballistics_Info.SampleG7Table(x);
            beforeX = lastX;
            lastX = x;
            entry = EntryAhead(lastX, beforeX);
            entryDrag = Unsafe.Add(ref table, entry);
            entryStep = Unsafe.Add(ref table, Math.Min(entry + 1, Ballistics_Info.LastEntry)) - entryDrag;
            entryX = entry;
            if (velmag <= 0.0001f)
            {
                px += vx * dt; py += vy * dt; pz += vz * dt;
                vx += gx * dt; vy += gy * dt; vz += gz * dt;
            }
            else
            {
                float dx = rx / velmag, dy = ry / velmag, dz = rz / velmag;
                if (spindrift)
                {
                    vx += dz * spin;
                    vz += -dx * spin;
                }
                px += vx * dt; py += vy * dt; pz += vz * dt;
                float d = r * (cd / coefficient) * magSqr * 0.5f * 0.001414f;
                if (!(d * dt <= velmag))
                    d = velmag / dt;
                else if (d < 0f)
                    d = 0f;
                vx -= (dx * d - gx) * dt;
                vy -= (dy * d - gy) * dt;
                vz -= (dz * d - gz) * dt;
            }
            float dist = Speed(px, py, pz);
            float speed = Speed(vx, vy, vz);
            samples.Put(dist, px, py, pz, speed, k * dt, speed * (speed * halfKg));
            bool take = dist > threshold;
            if (take & dist > breaker)
            {
                samples.Keep(1);
                k = int.MaxValue;
                break;
            }
            int kept = take ? 1 : 0;
            samples.Keep(kept);
            threshold += kept * SampleSpacing;
            if (float.IsNaN(dist))
            {
                k = int.MaxValue; // a bullet made from unusable data never gets anywhere
                break;
            }
        }
        flight.Px = px; flight.Py = py; flight.Pz = pz;
        flight.Vx = vx; flight.Vy = vy; flight.Vz = vz;
        flight.Threshold = threshold;
        flight.TableX = lastX;
        flight.TableXBefore = beforeX;
        return k;
    }

    /// <summary>
    /// The drag table entry the next step most likely falls in: the table position (Mach × 20) of
    /// the last step carried on by its change from the step before, kept within the table.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int EntryAhead(float x, float before)
    {
        float next = x + (x - before);
        return next >= 0f ? float.ConvertToIntegerNative<int>(next <= Ballistics_Info.LastEntry ? next : Ballistics_Info.LastEntry) : 0;
    }

    const int StepsPerBatch = 64;

    /// <summary>
    /// Writes samples into a result's six lists through their backing arrays: one store a value
    /// instead of six list additions. Each list keeps what it held before; the new samples follow.
    /// </summary>
    ref struct SampleWriter
    {
        readonly SimulatedData data;
        readonly int drops0, speeds0, drifts0, times0, energies0, positions0;
        Span<Vector2> drops, speeds, drifts, times, energies;
        Span<Vector3> positions;
        int count;

        public SampleWriter(SimulatedData data)
        {
            this.data = data;
            drops0 = data.Drops.Count;
            speeds0 = data.Speed.Count;
            drifts0 = data.Drift.Count;
            times0 = data.Times.Count;
            energies0 = data.Energy.Count;
            positions0 = data.Positions.Count;
        }

        /// <summary>Makes room for at least <paramref name="samples"/> more samples.</summary>
        public void Room(int samples)
        {
            if (count + samples <= drops.Length && count + samples <= positions.Length)
                return;
            int need = count + samples;
            drops = Grow(data.Drops, drops0, need);
            speeds = Grow(data.Speed, speeds0, need);
            drifts = Grow(data.Drift, drifts0, need);
            times = Grow(data.Times, times0, need);
            energies = Grow(data.Energy, energies0, need);
            var list = data.Positions;
            if (list.Capacity < positions0 + need)
                list.Capacity = Math.Max(positions0 + need, list.Capacity * 2);
            CollectionsMarshal.SetCount(list, list.Capacity);
            positions = CollectionsMarshal.AsSpan(list)[positions0..];
            int n = Math.Min(Math.Min(Math.Min(drops.Length, speeds.Length), Math.Min(drifts.Length, times.Length)), energies.Length);
            drops = drops[..n]; speeds = speeds[..n]; drifts = drifts[..n]; times = times[..n]; energies = energies[..n];
        }

        static Span<Vector2> Grow(List<Vector2> list, int start, int need)
        {
            if (list.Capacity < start + need)
                list.Capacity = Math.Max(start + need, list.Capacity * 2);
            CollectionsMarshal.SetCount(list, list.Capacity);
            return CollectionsMarshal.AsSpan(list)[start..];
        }

        /// <summary>Writes a sample into the next free slot; it stays there only if <see cref="Keep"/> takes it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Put(float dist, float px, float py, float pz, float speed, float time, float energy)
        {
            int i = count;
            drops[i] = new Vector2(dist, py);
            speeds[i] = new Vector2(dist, speed);
            drifts[i] = new Vector2(dist, px);
            times[i] = new Vector2(dist, time);
            positions[i] = new Vector3(px, py, pz);
            energies[i] = new Vector2(dist, energy);
        }

        /// <summary>Keeps the sample last put (1) or lets the next one overwrite it (0).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Keep(int kept) => count += kept;

        /// <summary>Trims every list to what it held plus the kept samples.</summary>
        public readonly void Finish()
        {
            CollectionsMarshal.SetCount(data.Drops, drops0 + count);
            CollectionsMarshal.SetCount(data.Speed, speeds0 + count);
            CollectionsMarshal.SetCount(data.Drift, drifts0 + count);
            CollectionsMarshal.SetCount(data.Times, times0 + count);
            CollectionsMarshal.SetCount(data.Energy, energies0 + count);
            CollectionsMarshal.SetCount(data.Positions, positions0 + count);
        }
    }
}
