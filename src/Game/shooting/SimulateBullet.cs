using Engine.Audio;

namespace Game.shooting;

/// <summary>
/// The rifle's trigger on the shooter. This file holds what other components share with it: the
/// shooter's view objects, which the bullet camera hides during a followed flight and replay shows
/// again, the shooter's listener, and the current recoil offset that the scope view adds to the bore.
/// </summary>
public partial class SimulateBullet : Component
{
    /// <summary>The scope view's objects.</summary>
    public GameObject? Scope;

    /// <summary>The look controls.</summary>
    public GameObject? Controller;

    /// <summary>The gameplay buttons.</summary>
    public GameObject? Buttons;

    /// <summary>The shooter's listener; switched off while the bullet camera listens.</summary>
    public AudioListener? ShooterListener;

    /// <summary>The current recoil offset in degrees (x pitch, y yaw, z always 0); zero when no recoil runs.</summary>
    public static Vector3 Recoil;

    /// <summary>Shows or hides the scope view, the look controls and the buttons; unset ones are skipped.</summary>
    public void SetViewsActive(bool visible)
    {
        Scope?.SetActive(visible);
        Controller?.SetActive(visible);
        Buttons?.SetActive(visible);
    }

    /// <summary>
    /// Shows or hides the views of the first active shooter in <paramref name="world"/>. A scene without
    /// a shooter has no views to switch: nothing happens and the result is false.
    /// </summary>
    public static bool SetShooterViewsActive(World world, bool visible)
    {
        ArgumentNullException.ThrowIfNull(world);
        var shooter = world.FindFirst<SimulateBullet>();
        if (shooter is null)
            return false;
        shooter.SetViewsActive(visible);
        return true;
    }
}
