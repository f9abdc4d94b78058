using Game.shooting;

namespace Game.targets;

/// <summary>The kinds of mission marker.</summary>
public enum InteractableType
{
    Chair = 0,
    CasetaGuardPoint = 1,
    ExposedGuardPoint = 2,
    CarSpawn = 3,
    PoliceCarCover = 4,
    Document = 5,
    RandomPatrolPoint = 6,
    Spawn = 7,
    Escape = 8,
    BadGuyCarCover = 9,
}

/// <summary>
/// A hand-placed mission marker: a chair, a guard point, a car spawn or cover, a document, a patrol,
/// spawn or escape point. It knows whether a plan has claimed it (<see cref="Reserved"/>) and whether
/// it is used up (<see cref="Used"/>), and can work out against the shooter's camera whether it lies in
/// plain view and whether a shot could reach it.
/// </summary>
public class Interactable : Component
{
    /// <summary>The line from the vision point to the camera is free (set by <see cref="Initialize"/>).</summary>
    public bool LineOfSight;

    /// <summary>None of the shot-test rays is blocked (set by <see cref="Initialize"/>).</summary>
    public bool Shootable;

    /// <summary>Claimed by a plan or a spawn. Replay leaves it claimed: claims last for the scene.</summary>
    public bool Reserved;

    /// <summary>Used up (a taken document); replay puts a taken document back and clears it.</summary>
    public bool Used;

    /// <summary>The marker's kind.</summary>
    public InteractableType Type;

    /// <summary>Height of the vision point above the marker, m.</summary>
    public float VisYOffset;

    /// <summary>Where a dummy stands to use the marker, when that is not the marker itself.</summary>
    public Transform? SecondaryWaypoint;

    /// <summary>Where the marker lay when the scene started, so that replay can put a taken document back.</summary>
    public (Transform? Parent, Vector3 Position, Quaternion Rotation)? Origin { get; private set; }

    public override void Started() => Origin ??= (Transform.Parent, Transform.Position, Transform.Rotation);

    /// <summary>Where a dummy walks to use the marker.</summary>
    public Vector3 WayPoint() => SecondaryWaypoint is { } w ? w.Position : Transform.Position;

    /// <summary>The marker's forward axis: the way a dummy faces on arrival.</summary>
    public Vector3 Forward() => Transform.Forward;

    /// <summary>The marker's own position.</summary>
    public Vector3 PhysicalPosition() => Transform.Position;

    /// <summary>The vision point: the marker's position raised by <see cref="VisYOffset"/>.</summary>
    public Vector3 Vision() => Transform.Position + new Vector3(0f, VisYOffset, 0f);

    /// <summary>
    /// Works out <see cref="LineOfSight"/> (a free line from the vision point to <paramref name="camera"/>)
    /// and <see cref="Shootable"/> (eight rays of 20 m from the vision point towards the camera, raised
    /// by 10° plus the tilt of the shooter's view and by half that, and spread 2° to each side, all free).
    /// </summary>
    public void Initialize(Transform camera)
    {
        var physics = World.Physics;
        var v = Vision();
        var cam = camera.Position;
        LineOfSight = !physics.Linecast(v, cam);

        var f = Vector3.Transform(Vector3.UnitZ, GameStarter.Instance?.BaseRotation ?? Quaternion.Identity);
        var flat = new Vector3(f.X, 0f, f.Z);
        float t = f.LengthSquared() < 1e-12f || flat.LengthSquared() < 1e-12f ? 0f : MathX.Angle(f, flat);
        float a = MathF.Abs(t) + 10f;
        var look = MathX.LookRotation(cam - v, Vector3.UnitY);

        Shootable = false;
        ReadOnlySpan<(float Yaw, float Pitch)> rays = [(0f, a), (0f, a / 2f), (2f, 0f), (-2f, 0f), (2f, a), (-2f, a), (2f, a / 2f), (-2f, a / 2f)];
        for (int i = 0; i < rays.Length; i++)
        {
            var (yaw, pitch) = rays[i];
            // Yaw about the look's up axis (positive right), then pitch up about its sideways axis.
            var q = look * MathX.AngleAxis(yaw, Vector3.UnitY) * MathX.AngleAxis(-pitch, Vector3.UnitX);
            var dir = Vector3.Transform(Vector3.UnitZ, q);
            // What the marker tests, in the debug view for two seconds: each shot ray up to the first blocked one.
            World.DrawDebugRay(v, dir * 20f, TestedRay, 2f);
            if (physics.Raycast(v, dir, 20f))
                return;
        }
        Shootable = true;
        World.DrawDebugRay(v, Vector3.Transform(Vector3.UnitZ, look) * 500f, ClearRay, 2f);
    }

    static readonly Color TestedRay = new(1f, 0f, 0f), ClearRay = new(1f, 1f, 0f);

    /// <summary>Puts a taken document back where it lay when the scene started and makes it usable again.</summary>
    public void PutBack()
    {
        if (Origin is { } o && (Used || Transform.Parent != o.Parent))
        {
            Transform.SetParent(o.Parent is { GameObject.IsDestroyed: false } p ? p : null);
            Transform.SetPositionAndRotation(o.Position, o.Rotation);
        }
        Used = false;
    }
}

/// <summary>
/// A second collector of markers that keeps only the hidden ones: those out of the camera's sight
/// and out of a shot's reach. Nothing in the game calls it; it is kept for scenes that carry it.
/// </summary>
public class InterestPoints : Component
{
    static InterestPoints? inst;

    public readonly List<Interactable> Chair = [], CasetaGuardPoint = [], ExposedGuardPoint = [], CarSpawn = [], PoliceCarCover = [],
        BadGuyCarCover = [], Document = [], RandomPatrolPoint = [], Spawn = [], EscapePoint = [];

    public override void Created() => inst = this;

    /// <summary>The stored collector, else one in the scene, else a new object carrying one.</summary>
    public static InterestPoints Instance
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No world is current.");
            if (inst is { IsAlive: true } live && live.World == world)
                return live;
            inst = world.FindFirst<InterestPoints>() ?? world.CreateObject("InterestPoints").AddComponent<InterestPoints>();
            return inst;
        }
    }

    /// <summary>The list of markers of <paramref name="type"/>, or null for a kind outside the ten.</summary>
    public static List<Interactable>? ListFor(InteractableType type, List<Interactable> chair, List<Interactable> caseta, List<Interactable> exposed,
        List<Interactable> carSpawn, List<Interactable> police, List<Interactable> badGuy, List<Interactable> document, List<Interactable> patrol,
        List<Interactable> spawn, List<Interactable> escape) => type switch
    {
        InteractableType.Chair => chair,
        InteractableType.CasetaGuardPoint => caseta,
        InteractableType.ExposedGuardPoint => exposed,
        InteractableType.CarSpawn => carSpawn,
        InteractableType.PoliceCarCover => police,
        InteractableType.Document => document,
        InteractableType.RandomPatrolPoint => patrol,
        InteractableType.Spawn => spawn,
        InteractableType.Escape => escape,
        InteractableType.BadGuyCarCover => badGuy,
        _ => null,
    };

    /// <summary>Tests every marker of the loaded scenes against <paramref name="camera"/> and lists those neither in sight nor shootable.</summary>
    public void Initialize(Transform camera)
    {
        foreach (var marker in World.FindAll<Interactable>())
        {
            marker.Initialize(camera);
            if (marker.LineOfSight || marker.Shootable)
                continue;
            ListFor(marker.Type, Chair, CasetaGuardPoint, ExposedGuardPoint, CarSpawn, PoliceCarCover, BadGuyCarCover, Document, RandomPatrolPoint, Spawn, EscapePoint)?.Add(marker);
        }
    }
}
