using Game.shooting;

namespace Game.frontend;

/// <summary>
/// The cheats screen ("Cheats", "Cheats_Scope"): ten options that make shooting easier or more
/// telling, each a stepper whose index is stored under its key at once. Readers take the keys when
/// their objects are made, so most changes apply from the next round.
/// </summary>
public class CheatCanvas : Component
{
    public SelectionPanel? ShowADs, SteadyAim, StrongWinds, VerticalCosine, CheatedDistance, ShootingAccuracy, HitMarkers, DummyAbuse, CompassDragText, CompassText;

    /// <summary>One option: its stepper, key, the value written when the key is missing, and whether the stepper shows only 0 or 1.</summary>
    (Func<SelectionPanel?> Stepper, string Key, int Missing, bool Flag)[] Rows() =>
    [
        (() => ShowADs, "show_ads2", 1, true),
        (() => SteadyAim, "steady_aim", 0, true),
        (() => StrongWinds, "strongwinds", 0, false),
        (() => VerticalCosine, "verticalCosine", 0, false),
        (() => CheatedDistance, "cheated_distance", 0, true),
        (() => ShootingAccuracy, "cheated_accurate_firearms", 0, true),
        (() => HitMarkers, "cheated_hit_markers", 0, false),
        (() => DummyAbuse, "dummy_abuse", 0, false),
        // The compass readouts' own defaults: opening this screen must not change how the compass reads.
        (() => CompassDragText, "compass_drag_text", 1, false),
        (() => CompassText, "compass_text", 2, false),
    ];

    /// <inheritdoc />
    public override void Created()
    {
        var store = World.Settings;
        foreach (var (stepper, key, missing, flag) in Rows())
        {
            if (!store.HasKey(key))
            {
                store.SetInt(key, missing);
                store.Save();
            }
            int stored = store.GetInt(key, missing);
            if (stepper() is { } s)
                s.Index = flag ? (stored == 1 ? 1 : 0) : stored;
        }
        store.Save();
        // Bound after the steppers show the store, so filling them writes nothing.
        ShowADs?.onTextChanged.AddListener(ShowADsEvent);
        SteadyAim?.onTextChanged.AddListener(SteadyAimEvent);
        StrongWinds?.onTextChanged.AddListener(StrongWindsEvent);
        VerticalCosine?.onTextChanged.AddListener(VerticalCosineEvent);
        CheatedDistance?.onTextChanged.AddListener(CheatedDistanceEvent);
        ShootingAccuracy?.onTextChanged.AddListener(CheatedAccuracyEvent);
        HitMarkers?.onTextChanged.AddListener(HitMarkerEvent);
        DummyAbuse?.onTextChanged.AddListener(DummyAbuseEvent);
        CompassDragText?.onTextChanged.AddListener(CompassDragTextEvent);
        CompassText?.onTextChanged.AddListener(CompassTextEvent);
    }

    void Store(string key, int index)
    {
        World.Settings.SetInt(key, index);
        World.Settings.Save();
    }

    public void ShowADsEvent(string caption, int index) => Store("show_ads2", index);
    public void SteadyAimEvent(string caption, int index) => Store("steady_aim", index);
    public void StrongWindsEvent(string caption, int index) => Store("strongwinds", index);
    public void VerticalCosineEvent(string caption, int index) => Store("verticalCosine", index);
    public void CheatedDistanceEvent(string caption, int index) => Store("cheated_distance", index);
    public void CheatedAccuracyEvent(string caption, int index) => Store("cheated_accurate_firearms", index);
    public void HitMarkerEvent(string caption, int index) => Store("cheated_hit_markers", index);
    public void CompassDragTextEvent(string caption, int index) => Store("compass_drag_text", index);
    public void CompassTextEvent(string caption, int index) => Store("compass_text", index);

    /// <summary>Stores the dummy overkill option and makes the next bullet read it again.</summary>
    public void DummyAbuseEvent(string caption, int index)
    {
        UniversalBullet.DummyAbuse = null;
        Store("dummy_abuse", index);
    }
}
