using System.Globalization;

namespace Game.demos;

/// <summary>
/// A debug panel for trying things by hand: "Instance" and "Delete" add and remove clones of a
/// template, one text area edits the main camera's field of view and another the physics engine's
/// automatic transform synchronisation (0 or 1).
/// </summary>
public class TesterInstance : Component
{
    /// <summary>Where clones appear.</summary>
    public Transform? Position;

    /// <summary>The template cloned by "Instance".</summary>
    public Template? Instance;

    /// <summary>The clones made, oldest first.</summary>
    public readonly List<GameObject> Objects = [];

    string? fovText;
    float fovShown = float.NaN;

    /// <inheritdoc />
    public override void DebugGui()
    {
        var gui = World.DebugGui;
        if (gui.Button(new UIRect(10, 10, 160, 30), "Instance") && Instance is not null)
        {
            var at = Position?.Position ?? Transform.Position;
            Objects.Add(Instance.Instantiate(World, at, Quaternion.Identity));
        }
        if (gui.Button(new UIRect(10, 45, 160, 30), "Delete") && Objects.Count > 0)
        {
            World.Destroy(Objects[^1]);
            Objects.RemoveAt(Objects.Count - 1);
        }

        if (Camera.Main is { } cam)
        {
            // Numbers are read and written the same way on every system locale, and a text that is no
            // number stays as typed while the field of view keeps its value.
            if (fovText is null || cam.FieldOfView != fovShown)
            {
                fovShown = cam.FieldOfView;
                fovText = fovShown.ToString(CultureInfo.InvariantCulture);
            }
            fovText = gui.TextArea(new UIRect(10, 80, 160, 30), fovText);
            if (TryReadNumber(fovText, out float fov))
            {
                cam.FieldOfView = fov;
                fovShown = cam.FieldOfView;
            }
        }

        gui.TextField(new UIRect(10, 115, 160, 30), "Auto Sync Transform");
        if (World.HasPhysics)
        {
            string flag = World.Physics.AutoSyncTransforms ? "1" : "0";
            string typed = gui.TextField(new UIRect(10, 150, 160, 30), flag);
            if (int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int on))
                World.Physics.AutoSyncTransforms = on != 0;
        }
    }

    /// <summary>Reads a number the same way on every system locale; false for a text that is no finite number.</summary>
    public static bool TryReadNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
