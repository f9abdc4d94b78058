namespace Game.shooting;

/// <summary>The mode-selection screen: brings time back to normal (a bullet-camera flight may have slowed it) and frees unused memory.</summary>
public class GameSelectionScript : Component
{
    public override void Created()
    {
        World.Time.TimeScale = 1f;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
    }
}
