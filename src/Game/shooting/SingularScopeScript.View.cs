namespace Game.shooting;

// The scope view itself: late in every frame it sets the look camera's field of view from the zoom,
// turns it by the look angles, the sway and the recoil (the bore), then by the turret clicks (the
// sight line), and shows the objects of the current view.
public partial class SingularScopeScript
{
    /// <summary>The scope's round frame; shown in scope view only, scaled with the field of view.</summary>
    public GameObject? Hole;

    /// <summary>Side bars; kept hidden in both views, their sizes still follow the screen.</summary>
    public RectTransform? Right, Left, Top, Bottom;

    /// <summary>The range-finder readout; shown in scope view only.</summary>
    public GameObject? Ranger;

    /// <summary>The centre mark of the naked-eye view.</summary>
    public GameObject? MiddlePoint;

    /// <summary>A square reticle panel sized to the shorter screen side; kept hidden in both views.</summary>
    public RectTransform? BaseReticle;

    /// <summary>The reticles shown in scope view only.</summary>
    public Transform? BaseReticle2, BaseReticle3;

    /// <summary>Kept for the scene's data; the sway takes no random draws.</summary>
    public XorShiftRandom? RandomGen;

    /// <summary>Sway amplitude per degree of field of view.</summary>
    public float NoiseMultiplier = 0.33333334f;

    /// <summary>Sway switch: 0 with the steady-aim option, else 1.</summary>
    public float NoiseMultiplier2 = 1f;

    /// <summary>Scale factor of <see cref="Hole"/>.</summary>
    public float HoleScale = 1f;

    /// <summary>The camera whose rotation is the aim.</summary>
    public Camera? LookCamera;

    /// <summary>Bound of the pitch look angle in degrees.</summary>
    public float X_Look_Max = 40f;

    /// <summary>Bound of the yaw look angle in degrees.</summary>
    public float Y_Look_Max = 30f;

    /// <summary>Reticle objects scaled with the zoom.</summary>
    public GameObject?[] Reticles = [];

    /// <summary>The naked-eye view's magnification.</summary>
    const float NakedEyeZoom = 1.35f;

    /// <summary>
    /// Reads the steady-aim option (it switches the sway off) and takes the shooting position of the
    /// scene's chooser. A world with neither a chooser nor its template keeps the rig's own pose and bounds.
    /// </summary>
    public override void Created()
    {
        NoiseMultiplier2 = World.Settings.GetInt("steady_aim", 0) == 1 ? 0f : 1f;
        if (GameStarter.Instance is { } starter)
            TakeShootingPosition(starter.UseStarter, starter.StartCameraPosition, starter.BaseRotation, starter.HorizontalAngle, starter.VerticalAngle);
    }

    /// <summary>
    /// Takes a shooting position: when <paramref name="useStarter"/> the rig moves to
    /// <paramref name="startPosition"/> and <paramref name="baseRotation"/>; the look bounds become the
    /// absolute values of the position's angles (the horizontal one bounds the pitch, the vertical one the yaw).
    /// </summary>
    public void TakeShootingPosition(bool useStarter, Vector3 startPosition, Quaternion baseRotation, float horizontalAngle, float verticalAngle)
    {
        if (useStarter)
            Transform.SetPositionAndRotation(startPosition, baseRotation);
        X_Look_Max = MathF.Abs(horizontalAngle);
        Y_Look_Max = MathF.Abs(verticalAngle);
    }

    /// <summary>Builds the view of this frame and publishes the bore and sight rotations.</summary>
    public override void LateUpdate()
    {
        // No game object, no rifle to look through: the view stays as it is.
        if (GameModeAndGear.Instance is not { } game)
            return;
        float v = Math.Clamp(Ballistic_ZoomControl.Value, 0f, 1f);
        var scope = game.current_Gun.Scope;
        float zmin = scope.MinZoom, zmax = scope.MaxZoom;

        int w = World.Screen.Width, h = World.Screen.Height;
        float s = Math.Min(w, h), l = Math.Max(w, h);
        if (BaseReticle is not null)
            BaseReticle.SizeDelta = new Vector2(s, s);

        bool scopeView = GameModeAndGear.ScopeMode;
        Show(BaseReticle2, scopeView);
        Show(BaseReticle3, scopeView);
        Show(BaseReticle, false);
        Show(Right, false);
        Show(Left, false);
        Show(Top, false);
        Show(Bottom, false);
        Show(Hole, scopeView);
        Show(Ranger, scopeView);
        Show(MiddlePoint, !scopeView);
        float z = scopeView ? zmin + v * (zmax - zmin) : NakedEyeZoom;

        float d = FieldOfViewAcross(z);
        if (w > h)
        {
            if (LookCamera is not null)
                LookCamera.FieldOfView = d;
            SetSize(Left, new Vector2(l - s + 8f, 0f));
            SetSize(Right, new Vector2(l - s + 8f, 0f));
            SetSize(Top, Vector2.Zero);
            SetSize(Bottom, Vector2.Zero);
        }
        else
        {
            if (LookCamera is not null)
                LookCamera.FieldOfView = PortraitVerticalFieldOfView(d, LookCamera.Aspect);
            SetSize(Left, Vector2.Zero);
            SetSize(Right, Vector2.Zero);
            SetSize(Top, new Vector2(0f, l - s + 8f));
            SetSize(Bottom, new Vector2(0f, l - s + 8f));
        }

        if (Hole is not null)
            Hole.Transform.LocalScale = new Vector3(d * HoleScale);
        // Round the opening, out to the square of the shorter side, the tube stays black whatever the
        // view does: only that square can change.
        if (LookCamera is not null)
            LookCamera.ChangingRect = scopeView && Hole is not null ? CentredSquare(w, h) : null;

        CamLook += new Vector2(-YMove, XMove);
        XMove = 0f;
        YMove = 0f;
        CamLook = new Vector2(Math.Clamp(CamLook.X, -X_Look_Max, X_Look_Max), Math.Clamp(CamLook.Y, -Y_Look_Max, Y_Look_Max));

        float fov = LookCamera?.FieldOfView ?? d;
        CamNoise = Sway(World.Time.Time, fov * NoiseMultiplier * NoiseMultiplier2);

        if (LookCamera is null)
            return;
        var look = LookCamera.Transform;
        var recoil = SimulateBullet.Recoil;
        var bore = MathX.Euler(CamNoise.X + CamLook.X + recoil.X, CamNoise.Y + CamLook.Y + recoil.Y, 0f);
        look.LocalRotation = bore;
        RawShootDirection = look.Rotation;

        float e = 0f, wd = 0f;
        if (game.current_Scope is { } clicks)
        {
            e = clicks.GetElevation();
            wd = clicks.GetWindage();
        }
        look.LocalRotation = bore * TurretTilt(e, wd);
        CamRotWithWindage = look.Rotation;

        var scale = new Vector3(z);
        for (int i = 0; i < Reticles.Length; i++)
        {
            if (Reticles[i] is { } r)
                r.Transform.LocalScale = scale;
        }
    }

    /// <summary>The square of the shorter side in the middle of a <paramref name="width"/> by <paramref name="height"/> view, as fractions of it.</summary>
    public static ScreenRect CentredSquare(int width, int height)
    {
        float side = Math.Min(width, height);
        float w = side / Math.Max(1, width), h = side / Math.Max(1, height);
        return new ScreenRect(0.5f - w / 2f, 0.5f - h / 2f, w, h);
    }

    /// <summary>The field of view in degrees across the shorter screen side at magnification <paramref name="zoom"/>.</summary>
    public static float FieldOfViewAcross(float zoom) => 40f / zoom;

    /// <summary>The vertical field of view of a portrait camera whose width spans <paramref name="across"/> degrees.</summary>
    public static float PortraitVerticalFieldOfView(float across, float aspect) =>
        2f * MathF.Atan(MathF.Tan(across * MathF.PI / 360f) / aspect) * 57.29578f;

    /// <summary>The sight line's tilt against the bore for <paramref name="elevation"/> and <paramref name="windage"/> degrees of clicks.</summary>
    public static Quaternion TurretTilt(float elevation, float windage)
    {
        var dir = Vector3.Normalize(new Vector3(windage / 57.29f, -elevation / 57.29f, 1f));
        return MathX.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>The sway angles at <paramref name="time"/> scaled seconds with amplitude <paramref name="amplitude"/> degrees.</summary>
    public static Vector2 Sway(float time, float amplitude)
    {
        float t = time * 0.6f;
        int i = (int)MathF.Floor(t);
        float u = t - i;
        const int Other = 5015841;
        float x = amplitude * CatmullRom(FloatAt(i - 1), FloatAt(i), FloatAt(i + 1), FloatAt(i + 2), u);
        float y = amplitude * CatmullRom(FloatAt((i - 1) ^ Other), FloatAt(i ^ Other), FloatAt((i + 1) ^ Other), FloatAt((i + 2) ^ Other), u) * 0.2f;
        return new Vector2(x, y);
    }

    /// <summary>An integer hash of <paramref name="seed"/> to a float in (−1.5, 0.5); the sway's noise.</summary>
    public static float FloatAt(int seed)
    {
        unchecked
        {
            int s = seed;
            s ^= s << 3;
            s += s >> 5;
            s ^= s << 4;
            s += s >> 17;
            s ^= s << 25;
            s += s >> 6;
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            int r = s % 255;
            return r / 255f - 0.5f;
        }
    }

    static float CatmullRom(float p0, float p1, float p2, float p3, float u) =>
        0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u * u + (3f * p1 - p0 - 3f * p2 + p3) * u * u * u);

    static void Show(GameObject? o, bool visible)
    {
        if (o is not null && o.ActiveSelf != visible)
            o.SetActive(visible);
    }

    static void Show(Transform? t, bool visible) => Show(t?.GameObject, visible);

    static void Show(RectTransform? t, bool visible) => Show(t?.GameObject, visible);

    static void SetSize(RectTransform? t, Vector2 size)
    {
        if (t is not null)
            t.SizeDelta = size;
    }
}
