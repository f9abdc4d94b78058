using System.Globalization;

namespace Game.shooting;

/// <summary>
/// A pooled screen label over the range view: hit distances, objective distances and tutorial
/// distances. Showing, hiding and rewriting skip unchanged states, so a label costs nothing per frame
/// while its reading stays the same.
/// </summary>
public class Marker : Component
{
    /// <summary>Placed at the label's screen point.</summary>
    public RectTransform? Rect;

    /// <summary>Text of hit and tutorial labels.</summary>
    public Text? Text;

    /// <summary>Text of objective labels (rich text).</summary>
    public Text? DistanceText;

    /// <summary>Part of the label's look; not driven.</summary>
    public Image? Image;

    /// <summary>The label's own object.</summary>
    public GameObject? Holder;

    /// <summary>The last shown or hidden state.</summary>
    public bool IsActive = true;

    /// <summary>The last distance written into <see cref="DistanceText"/>, in metres.</summary>
    public float DistanceM = -666666f;

    // The whole number and unit last written into Text; NaN when nothing was written yet.
    double shownWhole = double.NaN;
    string shownUnit = "";

    public override void Created()
    {
        Holder = GameObject;
        IsActive = GameObject.ActiveSelf;
    }

    /// <summary>Shows or hides the label when the state differs from the last one.</summary>
    public void SetActive(bool active)
    {
        if (active == IsActive)
            return;
        IsActive = active;
        Holder ??= GameObject;
        Holder.SetActive(active);
    }

    /// <summary>Shows the label and writes <paramref name="distance"/> (metres) in metres or yards, unless it moved 0.005 m or less since the last write.</summary>
    public void UpdateDistance(float distance, bool yards)
    {
        SetActive(true);
        if (!(MathF.Abs(distance - DistanceM) > 0.005f))
            return;
        if (DistanceText is not null)
        {
            var culture = CultureInfo.CurrentCulture;
            DistanceText.Value = yards ? (distance * 1.09361f).ToString("F0", culture) + "yd" : distance.ToString("F0", culture) + "m";
        }
        DistanceM = distance;
    }

    /// <summary>Writes <paramref name="value"/> with no decimals followed by <paramref name="unit"/> into <see cref="Text"/>, only when the written text would change.</summary>
    public void SetWholeText(float value, string unit)
    {
        double whole = Math.Round(value, MidpointRounding.AwayFromZero);
        if (whole.Equals(shownWhole) && ReferenceEquals(unit, shownUnit))
            return;
        shownWhole = whole;
        shownUnit = unit;
        if (Text is not null)
            Text.Value = value.ToString("F0", CultureInfo.CurrentCulture) + unit;
    }

    /// <summary>Moves the label's rectangle to a screen point in pixels (origin bottom left).</summary>
    public void PlaceAt(Vector3 screenPoint)
    {
        if (Rect is not null)
            Rect.ScreenPosition = new Vector2(screenPoint.X, screenPoint.Y);
    }
}
