using System.Globalization;
using System.Numerics;
using Game.Ballistics;

namespace Game.Tests.Ballistics;

/// <summary>Tests that read or write the process-wide ballistic environment run one at a time.</summary>
[CollectionDefinition("Ballistics statics", DisableParallelization = true)]
public sealed class BallisticsStaticsCollection;

/// <summary>Puts the ballistic environment back to its start values around each test.</summary>
public abstract class BallisticsStaticsTest : IDisposable
{
    protected BallisticsStaticsTest() => Reset();

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    static void Reset()
    {
        Ballistics_Info.TimeStep = 0.015f;
        Ballistics_Info.Wind = Vector3.Zero;
        Ballistics_Info.DefaultValues();
        Instanced_Bullet.Gravity = new Vector3(0f, -9.81f, 0f);
        Instanced_Bullet.SceneLineCast = null;
    }
}

/// <summary>Sets the current culture for the scope of a test and puts the old one back.</summary>
public sealed class CultureScope : IDisposable
{
    readonly CultureInfo old = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = old;
}

/// <summary>The catalogue rows the worked examples use.</summary>
public static class Gear
{
    public static CaliberDefinition Standard762 => BulletGenerator.RifleCalibers[5];

    public static CaliberDefinition Magnum762 => BulletGenerator.RifleCalibers[9];

    public static AmmoDefinition StandardAmmo() => BulletGenerator.GetStandardAmmo(Standard762);

    public static WeaponDefinition StandardRifle() => BulletGenerator.GetStandardRifle(Standard762);

    /// <summary>The worked cartridge built from fresh rows, as a stored record read back would be.</summary>
    public static AmmoDefinition FreshStandardAmmo(float? brandVelocity = null)
    {
        var caliber = new CaliberDefinition(7620, 40, 22f, 3.8f, CartridgeType.Standard);
        var material = new BulletMaterial("Lead Core", "LC", 20f, 11340f, 1f, [0, 1, 2, 3]);
        var brand = new AmmoBrandDefinition("Generic Guns", "GG", 0.95f, brandVelocity ?? 0.95f, 0.94f, [0]);
        var design = new Bullet_Model(9.7f, 31.75f, 7.62f, 0.22f, 4f, "Full Metal Jacket", "FMJ", 0.98f);
        return design.GenerateAmmoDefinition(material, caliber, brand);
    }
}
