using Engine.Physics;

namespace Game.targets;

/// <summary>
/// The scene's registry of ragdoll dummies and explosive boxes. Each physics step a flying bullet
/// hands it the stretch it will cover next (<see cref="ActivateBullet"/>), and every dummy within
/// reach of that stretch, or of a box the stretch reaches, is woken; the robot asks it for the
/// dummies nearest a point (<see cref="GetMastersOrdered"/>). Entries are only ever appended; scans
/// skip those whose objects have been destroyed.
/// </summary>
public class DummyPhysicsActivator : Component
{
    /// <summary>The registered dummies in registration order, with their reach at registration.</summary>
    public readonly List<(DummyPhysicsRegister register, float size)> MastersInGame = [];

    /// <summary>The registered explosive boxes in registration order.</summary>
    public readonly List<(Transform box, float explosionSize, float boxSize)> ExplosionInGame = [];

    /// <summary>
    /// The result buffer of <see cref="GetMastersOrdered"/>: rigs by distance, nearest first, refilled
    /// on every call. Two dummies at exactly one distance are both listed, in registration order.
    /// </summary>
    public readonly List<KeyValuePair<float, RagdollRig>> RetMasters = new(32);

    static DummyPhysicsActivator? _instance;

    /// <summary>
    /// The live registry of the current world: the stored one, else an active one found in the loaded
    /// scenes, else a new object "DummyPhysicsActivator" carrying a fresh, empty registry.
    /// </summary>
    public static DummyPhysicsActivator Instance
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No world is current: the ragdoll registry lives in a scene.");
            if (_instance is { IsAlive: true } live && !live.GameObject.IsDestroyed && live.World == world)
                return live;
            _instance = world.FindFirst<DummyPhysicsActivator>();
            if (_instance is null)
                _instance = world.CreateObject("DummyPhysicsActivator").AddComponent<DummyPhysicsActivator>();
            return _instance;
        }
    }

    /// <summary>Appends a dummy with its reach in metres.</summary>
    public void RegisterMaster(DummyPhysicsRegister master, float size) => MastersInGame.Add((master, size));

    /// <summary>Appends an explosive box with its explosion radius and its own reach in metres.</summary>
    public void RegisterExplosion(Transform master, float explosionSize, float boxSize) => ExplosionInGame.Add((master, explosionSize, boxSize));

    /// <summary>The point of the segment from <paramref name="line_start"/> to <paramref name="line_end"/> nearest <paramref name="point"/> (the start for a segment under 1e-5 m).</summary>
    public static Vector3 GetClosestPointOnFiniteLine(Vector3 point, Vector3 line_start, Vector3 line_end)
    {
        var d = line_end - line_start;
        float length = d.Length();
        var u = length > 1e-5f ? d / length : Vector3.Zero;
        float t = Math.Clamp(Vector3.Dot(point - line_start, u), 0f, length);
        return line_start + u * t;
    }

    /// <summary>Whether <paramref name="point"/> lies strictly closer than <paramref name="sizeSum"/> to the segment.</summary>
    public static bool Inside(Vector3 point, Vector3 line_start, Vector3 line_end, float sizeSum) =>
        Vector3.Distance(point, GetClosestPointOnFiniteLine(point, line_start, line_end)) < sizeSum;

    /// <summary>
    /// Wakes what a body moving at <paramref name="speed"/> from <paramref name="position"/> can reach
    /// in the next <paramref name="speedmultiplier"/> physics steps: each dummy within its reach plus
    /// <paramref name="size"/> plus <paramref name="plusSize"/> of that stretch, then, for each box within
    /// 2 m plus <paramref name="size"/> of it, every dummy its explosion can reach.
    /// </summary>
    public void ActivateBullet(Vector3 speed, Vector3 position, float size, float speedmultiplier, float plusSize)
    {
        var end = position + speed * (World.Time.FixedDeltaTime * speedmultiplier);
        for (int i = 0; i < MastersInGame.Count; i++)
        {
            var (register, regSize) = MastersInGame[i];
            if (!IsLive(register))
                continue;
            if (Inside(register.Transform.Position, position, end, regSize + size + plusSize))
                register.Activate();
        }
        for (int i = 0; i < ExplosionInGame.Count; i++)
        {
            var (box, explosionSize, boxSize) = ExplosionInGame[i];
            if (box.GameObject.IsDestroyed)
                continue;
            var p = box.Position;
            if (Inside(p, position, end, boxSize + size))
                ActivateExplosion(p, explosionSize);
        }
    }

    /// <summary>Wakes every dummy strictly within <paramref name="explosionRadius"/> plus its reach of <paramref name="position"/>.</summary>
    public void ActivateExplosion(Vector3 position, float explosionRadius)
    {
        for (int i = 0; i < MastersInGame.Count; i++)
        {
            var (register, regSize) = MastersInGame[i];
            if (IsLive(register) && regSize + explosionRadius > Vector3.Distance(position, register.Transform.Position))
                register.Activate();
        }
    }

    /// <summary>
    /// The rigs of the dummies strictly within <paramref name="distance"/> plus their reach of
    /// <paramref name="pos"/>, nearest first, in <see cref="RetMasters"/> (valid until the next call).
    /// </summary>
    public List<KeyValuePair<float, RagdollRig>> GetMastersOrdered(Vector3 pos, float distance)
    {
        RetMasters.Clear();
        for (int i = 0; i < MastersInGame.Count; i++)
        {
            var (register, regSize) = MastersInGame[i];
            if (!IsLive(register))
                continue;
            float d = Vector3.Distance(pos, register.Transform.Position);
            if (!(regSize + distance > d) || register.Master is not { IsAlive: true } rig)
                continue;
            // Insertion keeps the list sorted; an equal distance goes after the earlier entries.
            int at = RetMasters.Count;
            while (at > 0 && RetMasters[at - 1].Key > d)
                at--;
            RetMasters.Insert(at, new KeyValuePair<float, RagdollRig>(d, rig));
        }
        return RetMasters;
    }

    static bool IsLive(DummyPhysicsRegister? register) => register is { IsAlive: true } && !register.GameObject.IsDestroyed;
}
