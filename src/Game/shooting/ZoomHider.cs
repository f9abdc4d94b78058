namespace Game.shooting;

/// <summary>Hides the zoom controls for a fixed-power scope and shows them otherwise, before the first frame.</summary>
public class ZoomHider : Component
{
    /// <summary>The objects to hide; empty entries are skipped.</summary>
    public List<GameObject?> Disable = [];

    /// <summary>Hides or shows the listed objects after the current scope.</summary>
    public override void Started()
    {
        if (GameModeAndGear.Instance?.current_Gun?.Scope is not { } scope)
            return;
        bool show = scope.MinZoom != scope.MaxZoom;
        foreach (var o in Disable)
        {
            if (o is { IsDestroyed: false })
                o.SetActive(show);
        }
    }
}
