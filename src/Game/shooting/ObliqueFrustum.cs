namespace Game.shooting;

/// <summary>Skews its camera's view sideways by <see cref="horizObl"/> at a 60° field of view.</summary>
public class ObliqueFrustum : Component
{
    /// <summary>The horizontal obliqueness: the view's x shift per unit of depth in clip space.</summary>
    public float horizObl;

    /// <summary>The camera, found on its own object.</summary>
    public Camera? cam;

    /// <summary>Finds the camera.</summary>
    public override void Created() => cam = GetComponent<Camera>();

    /// <summary>Rebuilds the skewed projection.</summary>
    public override void Update()
    {
        if (cam is null)
            return;
        cam.FieldOfView = 60f;
        cam.ResetProjectionMatrix();
        var m = cam.ProjectionMatrix;
        // Depth feeds x: the engine's row-vector matrices keep that term in row 3, column 1.
        m.M31 = horizObl;
        cam.ProjectionMatrix = m;
    }
}
