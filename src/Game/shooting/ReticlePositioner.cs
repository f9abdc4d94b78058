namespace Game.shooting;

/// <summary>Keeps a screen mark on the point seen at a fixed angle from the camera's axis, in mils or minutes of angle after the stored screen units.</summary>
public class ReticlePositioner : Component
{
    /// <summary>The camera whose axis the angle is measured from.</summary>
    public Camera? cam;

    /// <summary>The angle in mils (x down, y right); 6400 mils to the turn.</summary>
    public Vector2 mils;

    /// <summary>The angle in minutes of angle (x down, y right).</summary>
    public Vector2 moas;

    /// <summary>The mark placed on the screen.</summary>
    public RectTransform? rect;

    /// <summary>Whether the angle in minutes of angle is used; set on creation from the stored screen units.</summary>
    public bool moa;

    /// <summary>Reads the screen units: "UI_Units", which falls back on "Units".</summary>
    public override void Created()
    {
        var store = World.Settings;
        moa = store.GetInt("UI_Units", store.GetInt("Units", 0)) == 1;
    }

    /// <summary>Moves the mark to the screen point at the angle.</summary>
    public override void LateUpdate()
    {
        if (cam is null || rect is null)
            return;
        var a = moa ? moas / 60f : mils * 0.05625f;
        var q = MathX.Euler(a.X, a.Y, 0f);
        var world = cam.Transform.TransformPoint(Vector3.Transform(Vector3.UnitZ, q));
        var screen = cam.WorldToScreenPoint(world);
        rect.ScreenPosition = new Vector2(screen.X, screen.Y);
    }
}
