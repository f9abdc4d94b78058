using Engine.Components;
using Engine.Physics;

namespace Engine.Animation;

/// <summary>When an <see cref="Animator"/> skips its work.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Always runs its states, root motion and pose.</summary>
    AlwaysAnimate,

    /// <summary>Runs states and root motion always, but poses the skeleton only while the main camera looks its way.</summary>
    CullUpdateTransforms,

    /// <summary>Runs nothing (states, root motion, pose) while the main camera looks away; parameters are still written.</summary>
    CullCompletely,
}

/// <summary>A callback the animator runs when it enters the state the behaviour was added to.</summary>
public abstract class StateMachineBehaviour
{
    /// <summary>Runs in the physics step in which <paramref name="animator"/> enters <paramref name="state"/>.</summary>
    public virtual void OnStateEnter(Animator animator, string state) { }
}

/// <summary>
/// Named animation parameters (floats, some written with damping, bools and triggers) driving a small
/// built-in humanoid controller: the states "Locomotion", "Crouch", "Sit", "Pistol" and "Take", root
/// motion that walks a <see cref="CharacterController"/> by "Forward" and turns it by "Turn", and a
/// procedural pose of a <see cref="HumanoidSkeleton"/> (walk cycle, crouch, sit, pistol aim and the
/// take gesture), since the game ships no clips. States and root motion run in physics steps; the
/// pose is drawn every frame.
/// </summary>
/// <remarks>
/// Damped writes filter exponentially: each write moves the value towards the target by
/// 1 − e^(−Δt/τ) of the gap, τ being the damping time. Unlike a spring this never overshoots and is
/// stable for any step, which suits a 0.06 s physics step.
/// </remarks>
public sealed class Animator : Component
{
    /// <summary>The state the controller starts in and walks in.</summary>
    public const string LocomotionState = "Locomotion";

    /// <summary>The in-place states, by the bool that selects them (the first true one wins), and the gesture state.</summary>
    public const string CrouchState = "Crouch", SitState = "Sit", PistolState = "Pistol", TakeState = "Take";

    readonly Dictionary<string, float> floats = [];
    readonly Dictionary<string, bool> bools = [];
    readonly HashSet<string> triggers = [];
    readonly Dictionary<string, List<StateMachineBehaviour>> behaviours = [];
    float takeLeft, fallSpeed, phase;
    PoseWeights weights = PoseWeights.Standing;

    /// <summary>When the animator skips its work (always animate unless set).</summary>
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>The controller root motion moves; null for none.</summary>
    public CharacterController? Controller { get; set; }

    /// <summary>The skeleton posed every frame; null for none.</summary>
    public HumanoidSkeleton? Skeleton { get; set; }

    /// <summary>Walking speed in m/s for a "Forward" of 1.</summary>
    public float WalkSpeed { get; set; } = 1.4f;

    /// <summary>Turning rate in degrees a second for each degree of "Turn" × 180 (so a heading error closes exponentially).</summary>
    public float TurnGain { get; set; } = 1.6f;

    /// <summary>How long the take gesture plays, s.</summary>
    public float TakeDuration { get; set; } = 1f;

    /// <summary>Whether root motion is applied (on unless set).</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>The state the controller is in.</summary>
    public string StateName { get; private set; } = LocomotionState;

    /// <summary>How many physics steps were skipped by culling (for tools and tests).</summary>
    public long CulledSteps { get; private set; }

    /// <summary>Writes <paramref name="value"/> as it stands.</summary>
    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>Moves the parameter towards <paramref name="value"/> with damping time <paramref name="dampTime"/> over <paramref name="deltaTime"/> seconds (see remarks).</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        float current = GetFloat(name);
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            floats[name] = deltaTime <= 0f && dampTime > 0f ? current : value;
            return;
        }
        floats[name] = current + (value - current) * (1f - MathF.Exp(-deltaTime / dampTime));
    }

    /// <summary>The float parameter's value, 0 when never written.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Writes a bool parameter.</summary>
    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>The bool parameter's value, false when never written.</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;

    /// <summary>Sets a trigger; the state that listens to it consumes it.</summary>
    public void SetTrigger(string name) => triggers.Add(name);

    /// <summary>Clears a trigger that no state has consumed yet.</summary>
    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Runs <paramref name="behaviour"/> each time the controller enters <paramref name="state"/>.</summary>
    public void AddBehaviour(string state, StateMachineBehaviour behaviour)
    {
        if (!behaviours.TryGetValue(state, out var list))
            behaviours[state] = list = [];
        list.Add(behaviour);
    }

    /// <summary>Whether the main camera looks this way (true when there is no main camera, as headless).</summary>
    public bool IsInView()
    {
        var cam = World.Rendering.MainCamera;
        if (cam is null)
            return true;
        var ct = cam.Transform;
        var d = Transform.Position - ct.Position;
        float dist = d.Length();
        if (dist < 3f)
            return true;
        float half = cam.FieldOfView * 0.5f * MathF.Max(1f, cam.Aspect) * MathF.PI / 180f;
        // Two metres of margin round the character.
        float margin = MathF.Atan(2f / dist);
        return Vector3.Dot(d / dist, ct.Forward) > MathF.Cos(MathF.Min(MathF.PI, half + margin));
    }

    /// <summary>States, then root motion, each physics step (unless culled).</summary>
    public override void PhysicsStep()
    {
        if (CullingMode == AnimatorCullingMode.CullCompletely && !IsInView())
        {
            CulledSteps++;
            return;
        }
        float dt = World.Time.DeltaTime;
        UpdateState(dt);
        if (ApplyRootMotion && Controller is { IsAlive: true, IsActiveAndEnabled: true } controller)
            RootMotion(controller, dt);
        float forward = StateName == LocomotionState ? GetFloat("Forward") : 0f;
        phase += MathF.Abs(forward) * WalkSpeed * dt * 2.2f;
        if (phase > MathF.Tau * 1000f)
            phase -= MathF.Tau * 1000f;
    }

    /// <summary>Poses the skeleton every frame, blending towards the current state's pose.</summary>
    public override void Update()
    {
        if (Skeleton is null)
            return;
        if (CullingMode != AnimatorCullingMode.AlwaysAnimate && !IsInView())
            return;
        float dt = World.Time.DeltaTime;
        weights = weights.Towards(TargetWeights(), 1f - MathF.Exp(-dt * 6f));
        ApplyPose();
    }

    /// <summary>Writes the current animated pose onto the skeleton now (the ragdoll layer calls it before it reads its targets).</summary>
    public void ApplyPose() => Skeleton?.Apply(weights, phase, TakeProgress);

    float TakeProgress => StateName == TakeState && TakeDuration > 0f ? 1f - takeLeft / TakeDuration : 0f;

    PoseWeights TargetWeights()
    {
        float walk = StateName == LocomotionState ? Math.Clamp(MathF.Abs(GetFloat("Forward")), 0f, 1f) : 0f;
        return StateName switch
        {
            SitState => new PoseWeights(0f, 0f, 1f, 0f, 0f),
            CrouchState => new PoseWeights(0f, 1f, 0f, 0f, 0f),
            PistolState => new PoseWeights(0f, 0f, 0f, 1f, 0f),
            TakeState => new PoseWeights(0f, 0f, 0f, 0f, 1f),
            _ => new PoseWeights(walk, 0f, 0f, 0f, 0f),
        };
    }

    void UpdateState(float dt)
    {
        string next;
        if (StateName == TakeState && takeLeft > 0f)
        {
            takeLeft -= dt;
            next = takeLeft > 0f ? TakeState : LocomotionState;
        }
        else if (triggers.Remove("Take"))
        {
            takeLeft = TakeDuration;
            next = TakeState;
        }
        else if (GetBool("Sit"))
            next = SitState;
        else if (GetBool("Crouch"))
            next = CrouchState;
        else if (GetBool("Pistol"))
            next = PistolState;
        else
            next = LocomotionState;
        if (next == StateName)
            return;
        StateName = next;
        if (behaviours.TryGetValue(next, out var list))
        {
            for (int i = 0; i < list.Count; i++)
                list[i].OnStateEnter(this, next);
        }
    }

    void RootMotion(CharacterController controller, float dt)
    {
        var t = controller.Transform;
        var move = Vector3.Zero;
        if (StateName == LocomotionState)
        {
            float turn = GetFloat("Turn") * 180f;
            float yaw = turn * MathF.Min(1f, TurnGain * dt);
            if (MathF.Abs(yaw) > 1e-4f)
                t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            var f = t.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-8f)
                move = Vector3.Normalize(f) * (GetFloat("Forward") * WalkSpeed * dt);
        }
        // Gravity, and a little push down so that the controller keeps finding its ground.
        fallSpeed = controller.IsGrounded ? 0f : MathF.Min(fallSpeed + 9.81f * dt, 30f);
        move.Y -= fallSpeed * dt + 0.02f;
        controller.Move(move);
    }
}
