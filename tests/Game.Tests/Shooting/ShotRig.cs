using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Scenes;
using Game.Ballistics;
using Game.frontend;
using Game.shooting;

namespace Game.Tests.Shooting;

/// <summary>
/// A range in a headless world for the shot tests: the 0.06 s physics step, a shooter at the origin
/// aiming down +z with the code-built bullet template and sounds, no wind, and plates put where a case
/// wants them. Disposing puts the shot's statics back.
/// </summary>
sealed class ShotRig : IDisposable
{
    public const float Step = 0.06f;

    public readonly ShootingFixture Fixture = new();
    public readonly SimulateBullet Shooter;
    public readonly GameObject ScopeView, Controls, ButtonsView;
    public readonly AudioListener ShooterEars;

    public ShotRig(bool bulletCam = false)
    {
        World.Time.FixedDeltaTime = Step;
        _ = World.Physics;
        _ = Fixture.Game;
        Ballistics_Info.Wind = Vector3.Zero;
        GameModeAndGear.BulletCamMode = bulletCam;

        var shooterObject = World.CreateObject("Shooter");
        Shooter = shooterObject.AddComponent<SimulateBullet>();
        Shooter.InAccuracy = false;
        BulletTemplate.Arm(Shooter);
        ScopeView = World.CreateObject("Scope");
        Controls = World.CreateObject("Controller");
        ButtonsView = World.CreateObject("Buttons");
        ShooterEars = shooterObject.AddComponent<AudioListener>();
        Shooter.Scope = ScopeView;
        Shooter.Controller = Controls;
        Shooter.Buttons = ButtonsView;
        Shooter.ShooterListener = ShooterEars;
        World.Settings.SetInt("steady_aim", 1);
    }

    public World World => Fixture.World;

    public GameModeAndGear Game => Fixture.Game;

    /// <summary>A static plate of the given kind facing the shooter, its centre at (x, y, z).</summary>
    public TargetRewardScript Plate(Vector3 centre, TargeType kind = TargeType.SmallPlate, float size = 6f, string tag = "Untagged")
    {
        var o = World.CreateObject("Plate");
        o.Tag = tag;
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = new Vector3(size, size, 0.2f);
        var t = o.AddComponent<TargetRewardScript>();
        t.type = kind;
        return t;
    }

    /// <summary>Fires now; the bullet, or null when the shot was refused.</summary>
    public UniversalBullet? Fire()
    {
        bool fired = Shooter.TryShoot();
        return fired ? Shooter.LastBullet : null;
    }

    /// <summary>
    /// Runs frames of one physics step each (at time scale 1) until the bullet has hit, at most
    /// <paramref name="limit"/>; the steps taken, or -1.
    /// </summary>
    public int StepUntilHit(UniversalBullet bullet, int limit = 400)
    {
        for (int i = 1; i <= limit; i++)
        {
            World.Frame(Step);
            if (bullet.HasHit)
                return i;
        }
        return -1;
    }

    /// <summary>Runs whole frames of <paramref name="dt"/> real seconds for <paramref name="seconds"/> real seconds.</summary>
    public void Frames(float seconds, float dt = 0.02f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++)
            World.Frame(dt);
    }

    /// <summary>A rifle built like the starter one with another action type and caliber class.</summary>
    public static WeaponDefinition Rifle(ActionType action, CartridgeType cartridge = CartridgeType.Standard)
    {
        CaliberDefinition row = BulletGenerator.RifleCalibers[3];
        var caliber = new CaliberDefinition(row.CaliberMicrometers, row.StandardBarrelLenght, row.StandardTwist, row.CostFactor, cartridge);
        WeaponBrandDefinition brand = BulletGenerator.WeaponBrands[0];
        var actionRow = Array.Find(BulletGenerator.ActionGrip, a => a.Type == action)!;
        var grip = new ActionGripDefinition(actionRow, caliber, brand);
        ScopeDefinition scope = BulletGenerator.GetScopes(brand)[1];
        BarrelDefinition barrel = new BarrelModel(caliber.StandardBarrelLenght, caliber.StandardTwist, BarrelType.Steel).GetInstance(caliber, brand);
        return new WeaponDefinition(caliber, grip, scope, barrel);
    }

    public void Dispose()
    {
        SimulateBullet.TriggerPressed = SimulateBullet.FireButtonHeld;
        Ballistic_ShootButton.IsPressed = false;
        UniversalBullet.DummyAbuse = null;
        TargetRewardScript.DelayedSound = true;
        Fixture.Dispose();
    }
}
