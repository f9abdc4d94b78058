using Engine.Animation;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Builds the ragdoll of a <see cref="HumanoidSkeleton"/>: one muscle a bone (box, sphere or capsule
/// collider, a body of about a person's mass split by limb, and a ball joint with a swing cone and a
/// little twist to its parent muscle), all below one <see cref="RagdollRig"/> object, starting
/// Kinematic on the skeleton's pose.
/// </summary>
public static class HumanoidRagdoll
{
    readonly record struct Part(HumanBone Bone, HumanBone? Parent, float Mass, ColliderKind Kind, Vector3 Size, Vector3 Centre, float Cone, float Twist);

    static readonly Part[] Parts =
    [
        new(HumanBone.Hips, null, 11f, ColliderKind.Box, new(0.32f, 0.2f, 0.2f), Vector3.Zero, 0f, 0f),
        new(HumanBone.Spine, HumanBone.Hips, 16f, ColliderKind.Box, new(0.36f, 0.48f, 0.22f), new(0f, 0.27f, 0f), 25f, 15f),
        new(HumanBone.Head, HumanBone.Spine, 5f, ColliderKind.Sphere, new(0.12f, 0f, 0f), new(0f, 0.12f, 0f), 35f, 30f),
        new(HumanBone.UpperArmL, HumanBone.Spine, 2.5f, ColliderKind.Capsule, new(0.05f, 0.3f, 0f), new(0f, -0.15f, 0f), 80f, 30f),
        new(HumanBone.ForeArmL, HumanBone.UpperArmL, 1.8f, ColliderKind.Capsule, new(0.045f, 0.3f, 0f), new(0f, -0.15f, 0f), 70f, 10f),
        new(HumanBone.UpperArmR, HumanBone.Spine, 2.5f, ColliderKind.Capsule, new(0.05f, 0.3f, 0f), new(0f, -0.15f, 0f), 80f, 30f),
        new(HumanBone.ForeArmR, HumanBone.UpperArmR, 1.8f, ColliderKind.Capsule, new(0.045f, 0.3f, 0f), new(0f, -0.15f, 0f), 70f, 10f),
        new(HumanBone.ThighL, HumanBone.Hips, 7f, ColliderKind.Capsule, new(0.075f, 0.45f, 0f), new(0f, -0.225f, 0f), 60f, 15f),
        new(HumanBone.ShinL, HumanBone.ThighL, 4f, ColliderKind.Capsule, new(0.06f, 0.45f, 0f), new(0f, -0.225f, 0f), 65f, 5f),
        new(HumanBone.ThighR, HumanBone.Hips, 7f, ColliderKind.Capsule, new(0.075f, 0.45f, 0f), new(0f, -0.225f, 0f), 60f, 15f),
        new(HumanBone.ShinR, HumanBone.ThighR, 4f, ColliderKind.Capsule, new(0.06f, 0.45f, 0f), new(0f, -0.225f, 0f), 65f, 5f),
    ];

    /// <summary>
    /// Adds a <see cref="RagdollRig"/> to <paramref name="rigObject"/> and one muscle object a bone of
    /// <paramref name="skeleton"/> below it, on <paramref name="layer"/>; returns the rig. The muscles are
    /// in <see cref="HumanBone"/> order, each named after its bone.
    /// </summary>
    public static RagdollRig Build(World world, GameObject rigObject, HumanoidSkeleton skeleton, int layer, Animator? animator = null)
    {
        var rig = rigObject.AddComponent<RagdollRig>();
        rig.TargetRoot = skeleton.Root;
        rig.TargetAnimator = animator;
        animator?.ApplyPose();
        var bodies = new RigidBody[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            var bone = skeleton[p.Bone];
            var o = world.CreateObject(p.Bone.ToString(), rigObject.Transform);
            o.Layer = layer;
            o.Transform.SetPositionAndRotation(bone.Position, bone.Rotation);
            switch (p.Kind)
            {
                case ColliderKind.Box:
                    var box = o.AddComponent<BoxCollider>();
                    box.Size = p.Size;
                    box.Center = p.Centre;
                    break;
                case ColliderKind.Sphere:
                    var sphere = o.AddComponent<SphereCollider>();
                    sphere.Radius = p.Size.X;
                    sphere.Center = p.Centre;
                    break;
                default:
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.Radius = p.Size.X;
                    capsule.Height = p.Size.Y;
                    capsule.Center = p.Centre;
                    break;
            }
            var body = o.AddComponent<RigidBody>();
            body.Mass = p.Mass;
            body.IsKinematic = true;
            body.Drag = 0.1f;
            body.AngularDrag = 0.5f;
            body.MaxAngularVelocity = 20f;
            bodies[i] = body;
            var muscle = o.AddComponent<RagdollMuscle>();
            muscle.Target = bone;
            muscle.Rig = rig;
            rig.Register(muscle);
            if (p.Parent is { } parent)
            {
                var joint = o.AddComponent<ConfigurableJoint>();
                joint.ConnectedBody = bodies[(int)parent];
                joint.Anchor = Vector3.Zero;
                joint.Axis = Vector3.UnitY;
                joint.SecondaryAxis = Vector3.UnitZ;
                joint.AngularXMotion = JointMotion.Limited;
                joint.LowAngularXLimit = -p.Twist;
                joint.HighAngularXLimit = p.Twist;
                joint.AngularYMotion = JointMotion.Limited;
                joint.AngularZMotion = JointMotion.Limited;
                joint.AngularYLimit = p.Cone;
                joint.AngularZLimit = p.Cone;
            }
        }
        return rig;
    }
}
