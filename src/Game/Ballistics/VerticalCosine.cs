using System.Globalization;
using Game.shooting;

namespace Game.Ballistics;

/// <summary>
/// The inclination readout: the cosine of the bore's angle above or below the horizontal (1 when the
/// bore is level), with two decimals for "verticalCosine" = 1, three for other values, hidden for 0.
/// </summary>
public class VerticalCosine : Component
{
    /// <summary>The readout.</summary>
    public Text? VerticalCosineText;

    /// <summary>The number format.</summary>
    public string formatString = "F2";

    float shown = float.NaN;

    public override void Created()
    {
        int mode = World.Settings.GetInt("verticalCosine", 0);
        if (mode == 0)
            GameObject.SetActive(false);
        formatString = mode == 1 ? "F2" : "F3";
    }

    public override void Update()
    {
        var d = Vector3.Transform(Vector3.UnitZ, SingularScopeScript.RawShootDirection);
        var h = new Vector3(d.X, 0f, d.Z);
        float len = h.Length();
        h = len > 1e-5f ? h / len : Vector3.Zero;
        float cosine = Vector3.Dot(d, h);
        // The label is rebuilt only when the shown value changes.
        if (VerticalCosineText is not null && cosine != shown)
        {
            shown = cosine;
            VerticalCosineText.Value = cosine.ToString(formatString, CultureInfo.CurrentCulture);
        }
    }
}
