namespace Game.shooting;

/// <summary>The zoom label: the current magnification with two decimals and "x".</summary>
public class ZoomText : Component
{
    /// <summary>The label.</summary>
    public Text? ZoomLabel;

    float shownZoom = float.NaN;

    /// <summary>Writes the magnification when it changed.</summary>
    public override void LateUpdate()
    {
        if (ZoomLabel is null || GameModeAndGear.Instance?.current_Gun?.Scope is not { } scope)
            return;
        float zoom = scope.MinZoom + (scope.MaxZoom - scope.MinZoom) * Math.Clamp(Ballistic_ZoomControl.Value, 0f, 1f);
        if (zoom == shownZoom)
            return;
        shownZoom = zoom;
        ZoomLabel.Value = Label(zoom);
    }

    /// <summary>The label's text for a magnification.</summary>
    public static string Label(float zoom) => zoom.ToString("F2") + "x";
}
