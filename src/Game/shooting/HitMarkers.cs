namespace Game.shooting;

/// <summary>
/// Labels over the range view: the distance of each of the latest impacts, and optionally of every
/// registered objective, coloured and scaled by how large it looks. Both are cheats-screen options
/// read when the component is created; labels are pooled and hidden while the bullet camera flies.
/// A label stays whole inside the scope's opening (one that does not fit, or whose point is behind
/// the camera, is hidden), and an objective label keeps off the reticle's centre.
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
            // An impact label marks where the shot went, the aim point too; it only stays in the opening.
            if (Place(marker, camera.WorldToScreenPoint(point), 1f, clearOfCentre: false) is not { } at)
            {
                marker.SetActive(false);
                continue;
            }
            marker.PlaceAt(at);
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
            float distance = Vector3.Distance(eye, position);
            var (alpha, scale) = ObjectiveLook(distance, camera.FieldOfView);
            if (Place(label, camera.WorldToScreenPoint(position + yOffset * Vector3.UnitY), scale, clearOfCentre: true) is not { } at)
            {
                label.SetActive(false);
                continue;
            }
            label.PlaceAt(at);
            label.UpdateDistance(distance, moa);
            if (label.DistanceText is not null)
            {
                label.DistanceText.Color = new Color(1f, 0f, 0f, alpha);
                label.DistanceText.RectTransform.LocalScale = new Vector3(scale);
            }
        }
    }

    /// <summary>The scope's opening: a circle of this share of the window's half-height round its centre.</summary>
    public const float OpeningRadius = 0.96f;

    /// <summary>How far from the reticle's centre, as a share of the opening's radius, an objective label keeps.</summary>
    public const float CentreClearance = 0.12f;

    // Where a label asked at a screen point stands, its box grown by textScale, or null where it is hidden.
    Vector3? Place(Marker label, Vector3 screenPoint, float textScale, bool clearOfCentre)
    {
        if (screenPoint.Z <= 0f || label.Rect is not { } rect)
            return null;
        float pixels = rect.Transform.Root.GameObject.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        // The text's own extent in its box (a short reading is narrower than the box).
        var size = rect.SizeDelta;
        if ((label.DistanceText ?? label.Text) is { } text)
            size = new Vector2(MathF.Min(size.X, text.PreferredWidth), MathF.Min(size.Y, text.FontSize * 1.2f));
        var half = size * (0.5f * pixels * textScale);
        return LabelPlace(new Vector2(screenPoint.X, screenPoint.Y), half, World.Screen.Width, World.Screen.Height, clearOfCentre) is { } at
            ? new Vector3(at, screenPoint.Z) : null;
    }

    /// <summary>
    /// Where a label whose box reaches <paramref name="half"/> pixels either way of its centre, asked
    /// for at <paramref name="point"/> (pixels, y up), stands on a <paramref name="width"/> ×
    /// <paramref name="height"/> window: whole inside the scope's opening, so never over the controls
    /// round it, and, with <paramref name="clearOfCentre"/>, moved up until it leaves the reticle's
    /// centre free. Null when it does not fit the opening.
    /// </summary>
    public static Vector2? LabelPlace(Vector2 point, Vector2 half, float width, float height, bool clearOfCentre)
    {
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        float radius = OpeningRadius * height * 0.5f;
        if (clearOfCentre)
        {
            float clear = CentreClearance * radius;
            float dx = MathF.Max(0f, MathF.Abs(point.X - centre.X) - half.X);
            float dy = MathF.Max(0f, MathF.Abs(point.Y - centre.Y) - half.Y);
            // Up, where it reads as the label of what lies under the cross.
            if (dx * dx + dy * dy < clear * clear)
                point.Y = centre.Y + MathF.Sqrt(clear * clear - dx * dx) + half.Y;
        }
        var far = new Vector2(MathF.Abs(point.X - centre.X) + half.X, MathF.Abs(point.Y - centre.Y) + half.Y);
        return far.LengthSquared() <= radius * radius ? point : null;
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
