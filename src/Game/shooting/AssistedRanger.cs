using System.Globalization;

namespace Game.shooting;

/// <summary>The range finder of the modes that offer one: the distance along the aiming camera's axis, in metres or yards.</summary>
public class AssistedRanger : Component
{
    /// <summary>The aiming camera.</summary>
    public Transform? MainCamera;

    /// <summary>The readout.</summary>
    public Text? Ranger;

    /// <summary>Yards instead of metres: "UI_Units" = 1, which falls back on "Units".</summary>
    public bool moa;

    float shownDistance;
    bool hasShown;

    public override void Created()
    {
        var store = World.Settings;
        moa = store.GetInt("UI_Units", store.GetInt("Units", 0)) == 1;
    }

    public override void Update()
    {
        if (Ranger is null)
            return;
        if (GameModeAndGear.Instance?.Logic.ranger != true)
        {
            Ranger.GameObject.SetActive(false);
            return;
        }
        Ranger.GameObject.SetActive(true);
        if (MainCamera is null)
            return;
        float distance = World.Physics.Raycast(MainCamera.Position, MainCamera.Forward, out var hit) ? hit.Distance : float.NaN;
        // Rewritten only when the reading changes. The first reading is always written: a miss then
        // would otherwise match the NaN of "nothing shown yet" (NaN equals NaN in float.Equals) and
        // leave the label blank.
        if (hasShown && distance.Equals(shownDistance))
            return;
        hasShown = true;
        shownDistance = distance;
        Ranger.Value = Format(distance, moa);
    }

    /// <summary>The readout for a hit at <paramref name="distance"/> metres ("Unknown" for NaN, no hit).</summary>
    public static string Format(float distance, bool yards)
    {
        if (float.IsNaN(distance))
            return Game.frontend.UI_Text_Translator.Pick("Unknown", "Desconocida");
        var culture = CultureInfo.CurrentCulture;
        return yards ? (distance * 1.09361f).ToString("F2", culture) + " yd" : distance.ToString("F2", culture) + " m";
    }
}
