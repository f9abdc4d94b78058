using Engine.Animation;
using Engine.Physics;
using Game.shooting;
using Game.targets;

namespace Game.content;

/// <summary>
/// The mission dummy built in code: a template root holding the character (a capsule controller
/// walked by its animator's root motion, the dummy's brain, its wake-up register and a mannequin of
/// eleven bone meshes) and, beside it, its ragdoll rig (one muscle a bone, each a scored head, torso
/// or limb part of the rig's one group counter). Outfits hang inactive on the head and chest.
/// </summary>
public static class MissionDummyTemplate
{
    /// <summary>The template's name.</summary>
    public const string TemplateName = "MissionDummy";

    /// <summary>The layer of the ragdoll muscles: bullets hit them; the characters' capsules pass through them.</summary>
    public const int RagdollLayer = 10;

    static Material? skin, guardCloth, spyCloth, badCloth, paper;

    /// <summary>Registers the template; the clone stands at <paramref name="standAt"/> until its plan places it.</summary>
    public static Template Register(World world, Vector3 standAt) => world.Templates.Register(TemplateName, w => Build(w, standAt));

    /// <summary>Builds one dummy at <paramref name="standAt"/> and returns its root.</summary>
    public static GameObject Build(World world, Vector3 standAt)
    {
        skin ??= Material.Lit(new Color(0.82f, 0.74f, 0.62f));
        guardCloth ??= Material.Lit(new Color(0.12f, 0.18f, 0.38f));
        spyCloth ??= Material.Lit(new Color(0.08f, 0.08f, 0.09f));
        badCloth ??= Material.Lit(new Color(0.62f, 0.1f, 0.08f));
        paper ??= Material.Lit(new Color(0.97f, 0.97f, 0.92f));
        world.Physics.IgnoreLayerCollision(RagdollLayer, LayerMask.IgnoreRaycastLayer);

        var root = world.CreateObject(TemplateName);
        var body = world.CreateObject("Character", root.Transform);
        body.Transform.Position = standAt;
        // The capsule only walks: bullets and the ragdoll pass through it.
        body.Layer = LayerMask.IgnoreRaycastLayer;
        var controller = body.AddComponent<CharacterController>();
        controller.Radius = 0.3f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.92f, 0f);
        controller.CollisionMask = LayerMask.DefaultRaycastLayers & ~(1 << RagdollLayer);

        var dummy = body.AddComponent<DummyAI_Forward>();
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        animator.AddBehaviour(Animator.LocomotionState, new BehaviourSaveRot());
        animator.AddBehaviour(Animator.LocomotionState, new BehaviourRotWalk());
        var skeleton = HumanoidSkeleton.Build(world, body.Transform);
        animator.Skeleton = skeleton;
        Dress(world, skeleton);

        var rigObject = world.CreateObject("Ragdoll", root.Transform);
        var group = rigObject.AddComponent<TargetRewardScript_Together>();
        var rig = HumanoidRagdoll.Build(world, rigObject, skeleton, RagdollLayer, animator);
        for (int i = 0; i < rig.Muscles.Count; i++)
        {
            var muscle = rig.Muscles[i];
            muscle.GameObject.AddComponent<DummyMuscle>();
            var part = muscle.GameObject.AddComponent<TargetRewardScript>();
            part.type = (HumanBone)i switch
            {
                HumanBone.Head => TargeType.Head,
                HumanBone.Hips or HumanBone.Spine => TargeType.Torso,
                _ => TargeType.Limb,
            };
            part.Together = group;
            part.ResetPosRot = false;
            dummy.Rigids.Add(muscle.Body!);
        }

        var register = body.AddComponent<DummyPhysicsRegister>();
        register.Master = rig;
        register.AnimatorToCull = animator;

        dummy.Controller = controller;
        dummy.HitCount = group;
        dummy.Master = rig;
        dummy.anim = animator;
        dummy.MaxSpeed = 1.2f;
        var hand = world.CreateObject("DocumentInHand", skeleton[HumanBone.ForeArmR]);
        hand.Transform.LocalPosition = new Vector3(0f, -0.32f, 0.06f);
        dummy.DocumentInHand = hand;
        dummy.Guard = Outfit(world, skeleton, guardCloth, cap: true);
        dummy.Spy = Outfit(world, skeleton, spyCloth, cap: false);
        dummy.Badman = Outfit(world, skeleton, badCloth, cap: true);
        return root;
    }

    static void Dress(World world, HumanoidSkeleton s)
    {
        Part(world, s[HumanBone.Hips], PrimitiveType.Cube, Vector3.Zero, new Vector3(0.32f, 0.2f, 0.2f));
        Part(world, s[HumanBone.Spine], PrimitiveType.Cube, new Vector3(0f, 0.27f, 0f), new Vector3(0.36f, 0.48f, 0.22f));
        Part(world, s[HumanBone.Head], PrimitiveType.Sphere, new Vector3(0f, 0.12f, 0f), new Vector3(0.24f, 0.26f, 0.24f));
        foreach (var (bone, r) in new[] { (HumanBone.UpperArmL, 0.1f), (HumanBone.UpperArmR, 0.1f), (HumanBone.ForeArmL, 0.09f), (HumanBone.ForeArmR, 0.09f) })
            Part(world, s[bone], PrimitiveType.Capsule, new Vector3(0f, -0.15f, 0f), new Vector3(r, 0.16f, r));
        foreach (var (bone, r) in new[] { (HumanBone.ThighL, 0.15f), (HumanBone.ThighR, 0.15f), (HumanBone.ShinL, 0.12f), (HumanBone.ShinR, 0.12f) })
            Part(world, s[bone], PrimitiveType.Capsule, new Vector3(0f, -0.225f, 0f), new Vector3(r, 0.24f, r));
    }

    static GameObject Part(World world, Transform bone, PrimitiveType type, Vector3 at, Vector3 scale, Material? material = null)
    {
        var o = world.CreatePrimitive(type, bone.GameObject.Name + " mesh", material ?? skin, bone);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        return o;
    }

    static GameObject[] Outfit(World world, HumanoidSkeleton s, Material cloth, bool cap)
    {
        var vest = Part(world, s[HumanBone.Spine], PrimitiveType.Cube, new Vector3(0f, 0.3f, 0f), new Vector3(0.39f, 0.4f, 0.25f), cloth);
        var hat = cap
            ? Part(world, s[HumanBone.Head], PrimitiveType.Cube, new Vector3(0f, 0.25f, 0.02f), new Vector3(0.27f, 0.08f, 0.3f), cloth)
            : Part(world, s[HumanBone.Head], PrimitiveType.Cylinder, new Vector3(0f, 0.27f, 0f), new Vector3(0.34f, 0.05f, 0.34f), cloth);
        vest.SetActive(false);
        hat.SetActive(false);
        return [vest, hat];
    }

    /// <summary>A document to be taken: a sheet of paper on its marker.</summary>
    public static Material Paper => paper ??= Material.Lit(new Color(0.97f, 0.97f, 0.92f));
}
