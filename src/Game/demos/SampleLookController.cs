using System.Globalization;
using Engine.Input;
using Engine.Physics;
using Engine.Routines;

namespace Game.demos;

/// <summary>
/// A look, move and fire sample for the input-action layer: WASD moves, the pointer's motion looks,
/// "Fire" shoots a ball in a random colour, and a slow-tap press fires a burst as long as it was held.
/// It runs the game at 20 frames a second while it lives and puts the old target back when it goes.
/// </summary>
public class SampleLookController : Component
{
    /// <summary>Metres a second at full stick.</summary>
    public float moveSpeed = 5f;

    /// <summary>Degrees per unit of look input per second.</summary>
    public float rotateSpeed = 10f;

    /// <summary>Shots per second of slow-tap hold.</summary>
    public float burstSpeed = 10f;

    /// <summary>The ball fired per shot (a rigid body with a mesh renderer).</summary>
    public Template? projectile;

    /// <summary>The controls; their map "Player" has "Fire", "Look" and "Move".</summary>
    public InputActionAsset? controls;

    /// <summary>The map "Player" of <see cref="controls"/>.</summary>
    public InputActionMap? actionmap;

    /// <summary>The last move value read.</summary>
    public Vector2 m_Move;

    /// <summary>The last look value read.</summary>
    public Vector2 m_Look;

    /// <summary>Whether a slow-tap fire press is being held.</summary>
    public bool m_Charging;

    /// <summary>Pitch (x) and yaw (y) in degrees.</summary>
    public Vector2 m_Rotation;

    /// <summary>Every event of the map, read and cleared each frame.</summary>
    public InputActionTrace? m_ActionTrace;

    int? frameRateBefore;

    /// <summary>How many projectiles this controller has fired.</summary>
    public int ShotsFired { get; private set; }

    /// <inheritdoc />
    public override void Created()
    {
        World.InputActions.PollingFrequency = 200f;
        actionmap = controls?.FindActionMap("Player");
        m_ActionTrace = new InputActionTrace();
        if (actionmap is not null)
            m_ActionTrace.SubscribeTo(actionmap);
        else
            Log.Error($"SampleLookController on '{Name}' has no controls with a map \"Player\".");
        frameRateBefore = World.Time.TargetFrameRate;
        World.Time.TargetFrameRate = 20;
    }

    /// <inheritdoc />
    public override void Enabled() => controls?.Enable();

    /// <inheritdoc />
    public override void Disabled() => controls?.Disable();

    /// <inheritdoc />
    public override void Update()
    {
        if (m_ActionTrace is null || actionmap is null)
            return;
        Log.Info(m_ActionTrace.Count.ToString(CultureInfo.InvariantCulture));
        int lookEvents = 0;
        double lookSum = 0;
        for (int i = 0; i < m_ActionTrace.Count; i++)
        {
            var e = m_ActionTrace[i];
            var action = actionmap.FindAction(e.Action.Name);
            if (action is null)
                continue;
            bool slowTap = e.Interaction?.Kind == InputInteractionKind.SlowTap;
            switch (action.Name)
            {
                case "Fire":
                    if (e.Phase == InputActionPhase.Started && slowTap)
                        m_Charging = true;
                    else if (e.Phase == InputActionPhase.Performed)
                    {
                        if (slowTap)
                            StartRoutine(BurstFire((int)(e.Duration * burstSpeed)));
                        else
                            Fire();
                        m_Charging = false;
                    }
                    else if (e.Phase == InputActionPhase.Canceled)
                        m_Charging = false;
                    break;
                case "Look":
                    m_Look = e.ReadValue();
                    lookEvents++;
                    lookSum += e.Time - e.StartTime;
                    break;
                case "Move":
                    m_Move = e.ReadValue();
                    break;
            }
        }
        m_ActionTrace.Clear();
        Log.Info(lookEvents.ToString(CultureInfo.InvariantCulture) + " " + lookSum.ToString("F5", CultureInfo.InvariantCulture));
        Move(m_Move);
        Look(m_Look);
    }

    /// <summary>Moves along <paramref name="direction"/> (x right, y forward) in the object's own frame.</summary>
    public void Move(Vector2 direction)
    {
        var world = Vector3.Transform(new Vector3(direction.X, 0f, direction.Y), Transform.Rotation);
        Transform.LocalPosition += moveSpeed * World.Time.DeltaTime * world;
    }

    /// <summary>Turns by <paramref name="rotate"/> (x yaw, y pitch), keeping the pitch within ±89°.</summary>
    public void Look(Vector2 rotate)
    {
        float k = rotateSpeed * World.Time.DeltaTime;
        m_Rotation.X = Math.Clamp(m_Rotation.X - rotate.Y * k, -89f, 89f);
        m_Rotation.Y += rotate.X * k;
        Transform.LocalEulerAngles = new Vector3(m_Rotation.X, m_Rotation.Y, 0f);
    }

    /// <summary>Fires one projectile 0.6 m ahead, with an impulse of 20 N·s forward and a random colour.</summary>
    public void Fire()
    {
        if (projectile is null)
            return;
        var forward = Transform.Forward;
        var shot = projectile.Instantiate(World, Transform.Position + forward * 0.6f, Transform.Rotation);
        ShotsFired++;
        if (shot.GetComponent<RigidBody>() is { } body)
        {
            body.Mass = 1f;
            body.AddForce(20f * forward, ForceMode.Impulse);
        }
        if (shot.GetComponent<MeshRenderer>()?.Material is { } material)
            material.Color = new Color(EngineRandom.Value, EngineRandom.Value, EngineRandom.Value, 1f);
    }

    /// <summary>Fires <paramref name="burstAmount"/> projectiles, 0.1 s of scaled time apart.</summary>
    public IEnumerator<Wait> BurstFire(int burstAmount)
    {
        for (int i = 0; i < burstAmount; i++)
        {
            Fire();
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <inheritdoc />
    public override void DebugGui()
    {
        if (m_Charging)
            World.DebugGui.Label(new UIRect(100, 100, 200, 100), "Charging...");
    }

    /// <inheritdoc />
    public override void Destroyed()
    {
        m_ActionTrace?.Dispose();
        if (frameRateBefore is int before)
            World.Time.TargetFrameRate = before;
    }
}
