using Game.targets;

namespace Game.shooting;

/// <summary>
/// The replay button of the end-of-round screen: clears the flying bullets, puts every target back,
/// shows the shooter's views, brings time back to normal and restarts the mode under a new wind.
/// </summary>
public class CanvasReplay : Component, IPointerClickHandler
{
    /// <summary>The screen that carries the button; removed last.</summary>
    public GameObject? Root;

    public void OnPointerClick(PointerEventData data) => Replay();

    /// <summary>What a click does, in order.</summary>
    public void Replay()
    {
        var world = World;
        // A bullet followed by the bullet camera ends that camera when it goes.
        foreach (var bullet in world.FindAll<UniversalBullet>())
            world.Destroy(bullet.GameObject);
        foreach (var target in world.FindAll<TargetRewardScript>())
            target.ResetLevelTarget();
        foreach (var dummy in world.FindAll<DummyAI_Forward>())
        {
            // The older copy of the mission dummy is not restarted by replay.
            if (dummy is not DummyAI_Forward_NewAI)
                dummy.Restart();
        }
        foreach (var car in world.FindAll<MyCar>())
            car.ResetTargetPos();
        foreach (var segway in world.FindAll<MySegway>())
            segway.ResetTargetPos();
        if (world.HasPhysics)
            world.Physics.SyncTransforms();
        // A scene without a shooter has no views to show again; the replay goes on.
        SimulateBullet.SetShooterViewsActive(world, true);
        world.Time.TimeScale = 1f;
        GameModeAndGear.Instance?.FastRestart();
        if (Root is not null && !Root.IsDestroyed)
            world.Destroy(Root);
    }
}
