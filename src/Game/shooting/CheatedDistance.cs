namespace Game.shooting;

/// <summary>A distance label that faces the camera; it switches its own object off when created and nothing turns it on again.</summary>
public class CheatedDistance : Component
{
    /// <summary>Face away from the camera instead of towards it.</summary>
    public bool InvertedZText;

    /// <summary>Turn towards the camera and update the text.</summary>
    public bool LookAt;

    /// <summary>The label.</summary>
    public TextMesh? mesh;

    /// <summary>Yards instead of metres.</summary>
    public bool moa;

    /// <summary>Switches the label off.</summary>
    public override void Created() => GameObject.SetActive(false);

    /// <summary>Faces the camera and shows the distance to it.</summary>
    public override void LateUpdate()
    {
        if (GameModeAndGear.BulletCamMode)
        {
            if (mesh is not null)
                mesh.Text = "";
            return;
        }
        if (!LookAt || Camera.Main is not { } main)
            return;
        var p = Transform.Position;
        var c = main.Transform.Position;
        Transform.LookAt(InvertedZText ? p + (p - c) : c);
        if (mesh is not null)
            mesh.Text = Label(Vector3.Distance(p, c), moa);
    }

    /// <summary>The label's text for a distance in metres.</summary>
    public static string Label(float metres, bool yards) => yards ? (metres * 1.09361f).ToString("F0") + "yd" : metres.ToString("F0") + "m";
}
