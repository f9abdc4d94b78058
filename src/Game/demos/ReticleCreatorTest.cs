namespace Game.demos;

/// <summary>
/// The first screen-space reticle: a centre dot and four arms of 20 dots, placed every frame by
/// projecting directions at fixed angular steps from the scope camera (5 minutes of angle, or one
/// 6400th of a turn for mils, as the stored unit setting says).
/// </summary>
public class ReticleCreatorTest : Component
{
    /// <summary>Dots an arm.</summary>
    public const int DotsPerArm = 20;

    /// <summary>The angular step of the minute-of-angle reticle, in degrees (5 MOA).</summary>
    public const float MoaStepDegrees = 0.083333336f;

    /// <summary>The angular step of the mil reticle, in degrees (one 6400th of a turn).</summary>
    public const float MilStepDegrees = 0.05625f;

    /// <summary>The dot of the mil reticle.</summary>
    public Template? MilPoint;

    /// <summary>The dot of the minute-of-angle reticle.</summary>
    public Template? MOAPoint;

    /// <summary>The scope camera.</summary>
    public Camera? cam;

    /// <summary>Where the dots are made.</summary>
    public Transform? Parent;

    /// <summary>The centre dot.</summary>
    public RectTransform? Middle;

    /// <summary>The arms' dots, nearest the centre first.</summary>
    public readonly List<RectTransform> Down = [], Up = [], Left = [], Right = [];

    /// <summary>Whether the reticle works in minutes of angle (else mils).</summary>
    public bool moa;

    /// <inheritdoc />
    public override void Created()
    {
        var settings = World.Settings;
        int units = settings.HasKey("UI_Units") ? settings.GetInt("UI_Units") : settings.HasKey("Units") ? settings.GetInt("Units") : 0;
        moa = units == 1;
        var point = moa ? MOAPoint : MilPoint;
        if (point is null || cam is null || Parent is null)
        {
            Log.Error($"ReticleCreatorTest on '{Name}' needs dot templates, a camera and a parent.");
            return;
        }
        Middle = MakeDot(point);
        Middle.ScreenPosition = Project(cam, cam.Transform.Position + cam.Transform.Forward);
        InitSide(DotsPerArm, Down, point);
        InitSide(DotsPerArm, Up, point);
        InitSide(DotsPerArm, Left, point);
        InitSide(DotsPerArm, Right, point);
    }

    /// <summary>Makes <paramref name="count"/> dots from <paramref name="point"/> under <see cref="Parent"/> into <paramref name="list"/>.</summary>
    public void InitSide(int count, List<RectTransform> list, Template point)
    {
        for (int i = 0; i < count; i++)
            list.Add(MakeDot(point));
    }

    RectTransform MakeDot(Template point)
    {
        var dot = point.Instantiate(World, Parent);
        dot.SetActive(true);
        dot.Transform.LocalScale = Vector3.One;
        return dot.GetComponent<RectTransform>() ?? dot.AddComponent<RectTransform>();
    }

    /// <summary>The dot size in pixels and the angular step in degrees for a camera of the given pixel size.</summary>
    public static (float DotSize, float StepDegrees) Layout(int pixelWidth, int pixelHeight, bool moa)
    {
        int unit = Math.Min(pixelWidth, pixelHeight) / 60;
        float size = moa ? unit / 60f * 4f : unit / 17.4533f * 2f;
        // Below 60 px the unit rounds to 0; the dots stay at least a pixel wide so they never vanish.
        return (MathF.Max(1f, size), moa ? MoaStepDegrees : MilStepDegrees);
    }

    /// <inheritdoc />
    public override void LateUpdate()
    {
        if (cam is null || Middle is null)
            return;
        var t = cam.Transform;
        Vector3 forward = t.Forward, right = t.Right, up = t.Up, position = t.Position;
        var (size, step) = Layout(cam.PixelWidth, cam.PixelHeight, moa);

        // The centre follows the camera every frame, as the arms do.
        Middle.ScreenPosition = Project(cam, position + forward);
        Middle.SizeDelta = new Vector2(size, size);
        Fitter(step, cam, right, forward, position, Down, size);
        Fitter(step, cam, -right, forward, position, Up, size);
        Fitter(step, cam, up, forward, position, Right, size);
        Fitter(step, cam, -up, forward, position, Left, size);

        var lines = World.Rendering.DebugLines;
        double now = World.Time.TimeAsDouble;
        float shown = World.Time.DeltaTime;
        var green = new Color(0f, 1f, 0f, 1f);
        const float Spread = 1.14592f * MathF.PI / 180f;
        lines.Add(position, position + Vector3.Transform(forward * 1000f, Quaternion.CreateFromAxisAngle(up, Spread)), green, now, shown);
        lines.Add(position, position + Vector3.Transform(forward * 1000f, Quaternion.CreateFromAxisAngle(up, -Spread)), green, now, shown);
        lines.Add(position, position + forward * 1000f, green, now, shown);
    }

    /// <summary>Places one arm: dot i − 1 where <paramref name="forward"/> turned i steps about <paramref name="rotvec"/> meets the screen.</summary>
    public static void Fitter(float increment, Camera cam, Vector3 rotvec, Vector3 forward, Vector3 position, List<RectTransform> points, float size_mil)
    {
        for (int i = 1; i <= points.Count; i++)
        {
            var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(rotvec, i * increment * MathF.PI / 180f));
            var dot = points[i - 1];
            dot.ScreenPosition = Project(cam, position + dir);
            dot.SizeDelta = new Vector2(size_mil, size_mil);
        }
    }

    /// <summary>Places point k (from 1) at <paramref name="center"/> + <paramref name="unit"/> × k; nothing calls it.</summary>
    public static void FitterV2(float increment, Vector2 center, Vector2 unit, List<RectTransform> points, float size_mil)
    {
        for (int k = 1; k <= points.Count; k++)
        {
            points[k - 1].ScreenPosition = center + unit * k;
            points[k - 1].SizeDelta = new Vector2(size_mil, size_mil);
        }
    }

    static Vector2 Project(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
