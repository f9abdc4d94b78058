namespace Game.shooting;

/// <summary>The tutorial's distance labels over the targets it points at, newest target first.</summary>
public class TargetDisplay : Component
{
    /// <summary>Targets to label; the tutorial fills it.</summary>
    public List<Transform> Targets = [];

    public Template? MarkerTemplate;
    public List<Marker> Markers = [];

    /// <summary>Number of labels created.</summary>
    public const int Base = 10;

    public override void Created()
    {
        if (MarkerTemplate is null)
            return;
        for (int i = 0; i < Base; i++)
        {
            var marker = MarkerTemplate.Instantiate(World, Transform).GetComponentInChildren<Marker>(true);
            if (marker is null)
                return;
            marker.GameObject.SetActive(false);
            Markers.Add(marker);
        }
    }

    public override void LateUpdate()
    {
        var camera = World.Rendering.MainCamera;
        int used = 0;
        if (camera is not null && !GameModeAndGear.BulletCamMode)
        {
            var eye = camera.Transform.Position;
            for (int t = Targets.Count - 1; t >= 0 && used < Markers.Count; t--, used++)
            {
                var marker = Markers[used];
                var position = Targets[t].Position;
                marker.PlaceAt(camera.WorldToScreenPoint(position + 1.5f * Vector3.UnitY));
                marker.SetWholeText(Vector3.Distance(eye, position), "");
                Show(marker, true);
            }
        }
        // Every label beyond the shown ones is hidden; states change only where they differ.
        for (int i = used; i < Markers.Count; i++)
            Show(Markers[i], false);
    }

    static void Show(Marker marker, bool visible)
    {
        var o = marker.GameObject;
        if (o.ActiveSelf != visible)
            o.SetActive(visible);
    }
}
