using Engine.Scenes;

namespace Engine.Animation;

/// <summary>The bones of a <see cref="HumanoidSkeleton"/>.</summary>
public enum HumanBone
{
    Hips, Spine, Head, UpperArmL, ForeArmL, UpperArmR, ForeArmR, ThighL, ShinL, ThighR, ShinR,
}

/// <summary>How much of each built-in pose a humanoid shows; the weights sum to 1 when blended from one state.</summary>
public readonly record struct PoseWeights(float Walk, float Crouch, float Sit, float Pistol, float Take)
{
    /// <summary>Standing still.</summary>
    public static PoseWeights Standing => default;

    /// <summary>A step of <paramref name="k"/> (0 to 1) from this towards <paramref name="target"/>.</summary>
    public PoseWeights Towards(PoseWeights target, float k) => new(
        Walk + (target.Walk - Walk) * k,
        Crouch + (target.Crouch - Crouch) * k,
        Sit + (target.Sit - Sit) * k,
        Pistol + (target.Pistol - Pistol) * k,
        Take + (target.Take - Take) * k);
}

/// <summary>
/// A humanoid skeleton of eleven bones with the proportions of a 1.8 m person, standing with its
/// feet at its root and facing the root's forward axis, and the procedural poses the game's
/// characters need: a walk cycle, a crouch, sitting on a 0.45 m seat, a two-handed pistol aim and a
/// one-handed take gesture. Bones are plain scene objects; the game hangs its meshes on them.
/// </summary>
public sealed class HumanoidSkeleton
{
    /// <summary>Hip height above the feet when standing, m.</summary>
    public const float HipHeight = 0.95f;

    readonly Transform[] bones = new Transform[11];
    readonly Vector3[] rest = new Vector3[11];

    HumanoidSkeleton(Transform root) => Root = root;

    /// <summary>The object the skeleton stands on (the feet's level, facing forward).</summary>
    public Transform Root { get; }

    /// <summary>The bone's transform.</summary>
    public Transform this[HumanBone bone] => bones[(int)bone];

    /// <summary>Builds the bone objects under <paramref name="root"/>, named "Hips", "Spine" and so on.</summary>
    public static HumanoidSkeleton Build(World world, Transform root)
    {
        var s = new HumanoidSkeleton(root);
        s.Add(world, HumanBone.Hips, root, new Vector3(0f, HipHeight, 0f));
        s.Add(world, HumanBone.Spine, s[HumanBone.Hips], new Vector3(0f, 0.05f, 0f));
        s.Add(world, HumanBone.Head, s[HumanBone.Spine], new Vector3(0f, 0.55f, 0f));
        s.Add(world, HumanBone.UpperArmL, s[HumanBone.Spine], new Vector3(-0.22f, 0.5f, 0f));
        s.Add(world, HumanBone.ForeArmL, s[HumanBone.UpperArmL], new Vector3(0f, -0.3f, 0f));
        s.Add(world, HumanBone.UpperArmR, s[HumanBone.Spine], new Vector3(0.22f, 0.5f, 0f));
        s.Add(world, HumanBone.ForeArmR, s[HumanBone.UpperArmR], new Vector3(0f, -0.3f, 0f));
        s.Add(world, HumanBone.ThighL, s[HumanBone.Hips], new Vector3(-0.1f, -0.02f, 0f));
        s.Add(world, HumanBone.ShinL, s[HumanBone.ThighL], new Vector3(0f, -0.45f, 0f));
        s.Add(world, HumanBone.ThighR, s[HumanBone.Hips], new Vector3(0.1f, -0.02f, 0f));
        s.Add(world, HumanBone.ShinR, s[HumanBone.ThighR], new Vector3(0f, -0.45f, 0f));
        return s;
    }

    void Add(World world, HumanBone bone, Transform parent, Vector3 local)
    {
        var o = world.CreateObject(bone.ToString(), parent);
        o.Transform.LocalPosition = local;
        bones[(int)bone] = o.Transform;
        rest[(int)bone] = local;
    }

    // A swing of the limb forwards (towards +z) by the angle in degrees about the bone's sideways axis.
    static Quaternion Swing(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);

    /// <summary>
    /// Poses the bones: the blend of <paramref name="w"/>, the walk cycle at <paramref name="phase"/>
    /// radians and the take gesture at <paramref name="take"/> (0 to 1 through the gesture).
    /// </summary>
    public void Apply(PoseWeights w, float phase, float take)
    {
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        float walk = w.Walk;
        // Degrees of forward swing per bone, each pose's contribution weighted.
        float thighL = walk * 28f * s + w.Crouch * 75f + w.Sit * 90f;
        float thighR = -walk * 28f * s + w.Crouch * 75f + w.Sit * 90f;
        float shinL = -walk * 30f * MathF.Max(0f, -c) - w.Crouch * 115f - w.Sit * 90f;
        float shinR = -walk * 30f * MathF.Max(0f, c) - w.Crouch * 115f - w.Sit * 90f;
        float gesture = MathF.Sin(Math.Clamp(take, 0f, 1f) * MathF.PI) * w.Take;
        float armL = -walk * 22f * s + w.Crouch * 25f + w.Sit * 25f + w.Pistol * 80f;
        float armR = walk * 22f * s + w.Crouch * 25f + w.Sit * 25f + w.Pistol * 80f + gesture * 70f;
        float foreL = walk * 15f + w.Crouch * 40f + w.Sit * 45f + w.Pistol * 5f;
        float foreR = walk * 15f + w.Crouch * 40f + w.Sit * 45f + w.Pistol * 5f + gesture * 20f;
        float spine = w.Crouch * 30f + walk * 4f + w.Take * gesture * 15f;
        float drop = w.Crouch * 0.38f + w.Sit * 0.47f + walk * 0.03f * MathF.Abs(c);
        float inward = w.Pistol * 12f;

        Set(HumanBone.Hips, rest[(int)HumanBone.Hips] - new Vector3(0f, drop, 0f), Quaternion.Identity);
        Set(HumanBone.Spine, rest[(int)HumanBone.Spine], Swing(spine));
        Set(HumanBone.ThighL, rest[(int)HumanBone.ThighL], Swing(thighL));
        Set(HumanBone.ThighR, rest[(int)HumanBone.ThighR], Swing(thighR));
        Set(HumanBone.ShinL, rest[(int)HumanBone.ShinL], Swing(shinL));
        Set(HumanBone.ShinR, rest[(int)HumanBone.ShinR], Swing(shinR));
        Set(HumanBone.UpperArmL, rest[(int)HumanBone.UpperArmL], Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -inward * MathF.PI / 180f) * Swing(armL - w.Crouch * spine));
        Set(HumanBone.UpperArmR, rest[(int)HumanBone.UpperArmR], Quaternion.CreateFromAxisAngle(Vector3.UnitZ, inward * MathF.PI / 180f) * Swing(armR - w.Crouch * spine));
        Set(HumanBone.ForeArmL, rest[(int)HumanBone.ForeArmL], Swing(foreL));
        Set(HumanBone.ForeArmR, rest[(int)HumanBone.ForeArmR], Swing(foreR));
        Set(HumanBone.Head, rest[(int)HumanBone.Head], Swing(-spine * 0.5f));
    }

    void Set(HumanBone bone, Vector3 position, Quaternion rotation)
    {
        var t = bones[(int)bone];
        t.LocalPosition = position;
        t.LocalRotation = rotation;
    }
}
