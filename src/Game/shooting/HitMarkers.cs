using System.Numerics;
using Engine.Components;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.shooting;

/// <summary>
/// Labels over the range view: the distance of each of the latest impacts, and optionally of every
/// registered objective, coloured and scaled by how large it looks. Both are cheats-screen options
/// read when the component is created; labels are pooled and hidden while the bullet camera flies.
/// </summary>
public class HitMarkers : Component
{
    public Template? MarkerTemplate;
    public List<Marker> Markers = [];
    public Template? DistanceMarkerTemplate;
    public List<Marker> DistanceMarkers = [];

    /// <summary>
    /// Number of hit labels; the stored "cheated_hit_markers" replaces it on creation. From
    /// <see cref="AllShotsOption"/> up every shot of the round is labelled, the pool growing with them.
    /// </summary>
    public int MarkerCount = 1;

    /// <summary>
    /// The stored option that labels every shot of the round: the cheats screen's "All shots" (its
    /// steppers store the index, 0 "Off", 1 "Last shot", 2 "All shots"; larger values show as "All shots").
    /// </summary>
    public const int AllShotsOption = 2;

    /// <summary>Whether every impact of the round gets a label.</summary>
    public bool LabelsEveryShot => MarkerCount >= AllShotsOption;

    /// <summary>Objective labels are shown: "cheated_distance" = 1.</summary>
    public bool EnableObjectiveDistances;

    /// <summary>Yards instead of metres.</summary>
    public bool moa;

    const string Metres = "m", Yards = "yd";

    public override void Created()
    {
        var store = World.Settings;
        moa = store.GetInt("UI_Units", store.GetInt("Units", 0)) == 1;
        MarkerCount = store.GetInt("cheated_hit_markers", 0);
        EnableObjectiveDistances = store.GetInt("cheated_distance", 0) == 1;
        // Every shot: labels are made as the round's impacts come (never per frame); else a fixed few.
        if (!LabelsEveryShot)
            ResizeHitLabels(MarkerCount);
    }

    // Hidden hit labels until there are count of them; labels are never removed.
    void ResizeHitLabels(int count)
    {
        while (Markers.Count < count)
        {
            var marker = NewLabel(MarkerTemplate);
            if (marker is null)
                return;
            marker.SetActive(false);
            Markers.Add(marker);
        }
    }

    Marker? NewLabel(Template? template)
    {
        if (template is null)
            return null;
        return template.Instantiate(World, Transform).GetComponentInChildren<Marker>(true);
    }

    /// <summary>Creates objective labels until there are <paramref name="count"/>; labels are never removed.</summary>
    public void ResizeDistancesLabels(int count)
    {
        while (DistanceMarkers.Count < count)
        {
            var marker = NewLabel(DistanceMarkerTemplate);
            if (marker is null)
                return;
            DistanceMarkers.Add(marker);
            marker.SetActive(true);
        }
    }

    public override void LateUpdate()
    {
        var camera = World.Rendering.MainCamera;
        if (camera is null || GameModeAndGear.BulletCamMode)
        {
            foreach (var m in Markers)
                m.SetActive(false);
            if (EnableObjectiveDistances)
            {
                foreach (var m in DistanceMarkers)
                    m.SetActive(false);
            }
            return;
        }
        var eye = camera.Transform.Position;
        if (EnableObjectiveDistances)
            UpdateObjectives(camera, eye);

        var points = GameModeAndGear.GetMarkers();
        if (LabelsEveryShot)
            ResizeHitLabels(points.Count);
        int used = 0;
        for (int p = points.Count - 1; p >= 0 && used < Markers.Count; p--, used++)
        {
            var marker = Markers[used];
            var point = points[p];
            marker.PlaceAt(camera.WorldToScreenPoint(point));
            float distance = Vector3.Distance(eye, point);
            if (moa)
                marker.SetWholeText(distance * 1.09361f, Yards);
            else
                marker.SetWholeText(distance, Metres);
            marker.SetActive(true);
        }
        for (int i = used; i < Markers.Count; i++)
        {
            if (!Markers[i].IsActive)
                break;
            Markers[i].SetActive(false);
        }
    }

    void UpdateObjectives(Camera camera, Vector3 eye)
    {
        if (GameModeAndGear.Instance is not { } game)
            return;
        var objectives = game.RegisteredObjectives;
        ResizeDistancesLabels(objectives.Count);
        int count = Math.Min(objectives.Count, DistanceMarkers.Count);
        for (int i = 0; i < count; i++)
        {
            var (node, yOffset) = objectives[i];
            var label = DistanceMarkers[i];
            var position = node.Position;
            label.PlaceAt(camera.WorldToScreenPoint(position + yOffset * Vector3.UnitY));
            float distance = Vector3.Distance(eye, position);
            label.UpdateDistance(distance, moa);
            var (alpha, scale) = ObjectiveLook(distance, camera.FieldOfView);
            if (label.DistanceText is not null)
            {
                label.DistanceText.Color = new Color(1f, 0f, 0f, alpha);
                label.DistanceText.RectTransform.LocalScale = new Vector3(scale);
            }
        }
    }

    /// <summary>
    /// The look of an objective label at <paramref name="distance"/> metres under a vertical field of
    /// view of <paramref name="fieldOfViewDegrees"/>: with C = 80 / distance × 45 / field of view, the
    /// alpha is C / 1.5 + 0.05 clamped to 0 … 1 and the scale min(C, 1.5).
    /// </summary>
    public static (float alpha, float scale) ObjectiveLook(float distance, float fieldOfViewDegrees)
    {
        float c = 80f / distance * (45f / fieldOfViewDegrees);
        return (Math.Clamp(c / 1.5f + 0.05f, 0f, 1f), MathF.Min(c, 1.5f));
    }
}
