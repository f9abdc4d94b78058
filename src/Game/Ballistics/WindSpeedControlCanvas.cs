using System.Globalization;
using Game.shooting;

namespace Game.Ballistics;

/// <summary>
/// The HUD wind compass: a ring of direction letters and a north notch that turn with the sight's
/// heading, a wind arrow, and a text readout. Idle, the arrow shows the real wind under auto wind and
/// the player's estimate otherwise; dragging on the compass sets the estimate, slingshot-style (a drag
/// toward the bottom of the screen is a wind along the sight, a drag to the right one toward its left).
/// Headings are degrees about world up, positive from +z toward +x; north is <see cref="TmpNorth"/>.
/// The arrow pieces point up the screen at zero rotation, so the arrow shows where the wind blows.
/// </summary>
public class WindSpeedControlCanvas : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The readout when idle.</summary>
    public enum CompassTextMode
    {
        Angle360 = 0,
        CosineWindDirection = 1,
        CosineWindVelocity = 2,
        WindVelocity = 3,
        CosineWindDirectionAngle360 = 4,
        CosineWindVelocityAngle360 = 5,
    }

    /// <summary>The readout while dragging.</summary>
    public enum CompassDragTextMode
    {
        Angle360 = 0,
        WindVelocity = 1,
        CosineWindDirection = 2,
        CosineWindVelocity = 3,
    }

    /// <summary>The compass area; the own rectangle when unset.</summary>
    public RectTransform? windInput;

    /// <summary>Wind speed in m/s of a full-length arrow.</summary>
    public float DenormalizeArrow = 8f;

    /// <summary>Font size of the direction letters.</summary>
    public float FontSize = 10f;

    /// <summary>Radius of the letter ring as a multiple of the smaller side of <see cref="windInput"/>.</summary>
    public float DistMultiplierCardinal = 1.2f;

    /// <summary>Ring rotation used when the letters are laid out before the first frame.</summary>
    public float startOffsetDegrees;

    /// <summary>The north mark.</summary>
    public RectTransform? NorthNotch;

    /// <summary>The two pieces of the wind arrow; the first one's x scale shows the strength.</summary>
    public RectTransform? ArrowPart1, ArrowPart2;

    /// <summary>Drag gain.</summary>
    public float ArrowSensitivity = 0.7f;

    /// <summary>Drag dead zone, as a fraction of the reference length.</summary>
    public float ArrowSensitivityDeadZone = 0.2f;

    /// <summary><see cref="ArrowPart1"/> is hidden below this x scale.</summary>
    public float minArrowForHide = 0.015f;

    /// <summary>X scale of <see cref="ArrowPart1"/> at no wind and at full length.</summary>
    public float minArrowScaleX, maxArrowScaleX = 2f;

    /// <summary>Arrow length, 0 … 1.</summary>
    public float arrowMagnitude01;

    /// <summary>Heading of the arrow's wind, degrees.</summary>
    public float _storedWorldHeading;

    /// <summary>The arrow pieces' scales, taken before the first frame.</summary>
    public Vector3 _baseArrow1Scale = Vector3.One, _baseArrow2Scale = Vector3.One;

    /// <summary>The world direction that counts as north.</summary>
    public Vector3 TmpNorth = new(0f, 0f, 1f);

    /// <summary>The readout.</summary>
    public Text? DegreesLabel;

    /// <summary>A panel that rests at <see cref="StartPosition"/> and follows the finger while dragging.</summary>
    public RectTransform? WindSetuper;

    /// <summary>That panel's offset from the finger, in pixels of a screen 400 pixels high.</summary>
    public Vector2 OffsetForDragging;

    /// <summary>The panel's resting place (its anchored position), taken at creation.</summary>
    public Vector2 StartPosition;

    /// <summary>Readout when idle.</summary>
    public CompassTextMode compassTextMode;

    /// <summary>Readout while dragging.</summary>
    public CompassDragTextMode compassDragTextMode;

    /// <summary>Imperial units (mph).</summary>
    public bool moa;

    /// <summary>A drag is on; a press has not ended yet.</summary>
    public bool isDragging, _awaitingEnd;

    /// <summary>Screen position of the press, and the latest pointer position (pixels, y up).</summary>
    public Vector2 _tapStartPos, TapPositionForDrag;

    /// <summary>Heading and length when the press began.</summary>
    public float originalHeading, originalMag;

    /// <summary>The ring's letters.</summary>
    public readonly List<GameObject> directionLabels = [];

    const float MphPerMs = 2.2369363f;

    float shownHeading = float.NaN;
    Vector3 shownWind;
    Quaternion shownSight;
    bool shownDragging;

    RectTransform? Area => windInput ?? GetComponent<RectTransform>();

    public override void Created()
    {
        var store = World.Settings;
        moa = RangeSetup.ImperialDisplay(store);
        compassTextMode = (CompassTextMode)store.GetInt("compass_text", 2);
        compassDragTextMode = (CompassDragTextMode)store.GetInt("compass_drag_text", 1);
        if (WindSetuper is not null)
            StartPosition = WindSetuper.AnchoredPosition;
    }

    public override void Started()
    {
        if (ArrowPart1 is not null)
            _baseArrow1Scale = ArrowPart1.LocalScale;
        if (ArrowPart2 is not null)
            _baseArrow2Scale = ArrowPart2.LocalScale;
        RegenerateLabels();
    }

    /// <summary>The heading in degrees (−180 … 180) of <paramref name="q"/>'s forward axis from north about up; 0 when it looks straight up or down.</summary>
    public float CalculateCompassRotationDegrees(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0f;
        if (f.X * f.X + f.Z * f.Z < 1e-6f)
            return 0f;
        f = Vector3.Normalize(f);
        var north = new Vector3(TmpNorth.X, 0f, TmpNorth.Z);
        north = north.X * north.X + north.Z * north.Z < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(north);
        return MathX.SignedAngle(north, f, Vector3.UnitY);
    }

    /// <summary>Sets the arrow from a world wind in m/s; the vertical part is ignored.</summary>
    public void SetArrowAsWorld(Vector3 wind)
    {
        float x = wind.X / DenormalizeArrow, z = wind.Z / DenormalizeArrow;
        float v = MathF.Atan2(x, z) * MathX.Rad2Deg;
        v -= MathF.Floor(v / 360f) * 360f;
        _storedWorldHeading = Math.Clamp(v, 0f, 360f);
        arrowMagnitude01 = MathF.Min(1f, MathF.Sqrt(x * x + z * z));
    }

    /// <summary>The arrow as a world wind in m/s.</summary>
    public Vector3 GetArrowAsWorld() =>
        Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(_storedWorldHeading, Vector3.UnitY)) * (arrowMagnitude01 * DenormalizeArrow);

    /// <summary>Makes the arrow the player's wind estimate.</summary>
    public void SetRanger()
    {
        var w = GetArrowAsWorld();
        Log.Info("Wind estimate from the compass: " + w.ToString());
        RangeSetup.SetInterfaceFromVec(w);
    }

    /// <summary>Sets the arrow from the player's wind estimate.</summary>
    public void GetRanger() => SetArrowAsWorld(RangeSetup.WindDirectionInterface());

    /// <summary>Turns the north notch to −<paramref name="heading"/> degrees.</summary>
    public void RepositionNorthNotch(float heading)
    {
        if (NorthNotch is not null)
            NorthNotch.Rotation = -heading;
    }

    /// <summary>Places label i of n at <paramref name="startOffsetDeg"/> + 90 − 360 i / n degrees (counter-clockwise from the right) at <paramref name="radius"/>.</summary>
    public static void PositionLabelRing(List<GameObject> labels, float radius, float startOffsetDeg)
    {
        int n = labels.Count;
        for (int i = 0; i < n; i++)
        {
            if (labels[i] is not { } o || o.GetComponent<RectTransform>() is not { } rt)
                continue;
            float a = (startOffsetDeg + 90f - 360f * i / n) * MathX.Deg2Rad;
            rt.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    /// <summary>Builds the four letters and rings them with <see cref="startOffsetDegrees"/>.</summary>
    public void RegenerateLabels()
    {
        if (Area is not { } area)
            return;
        CreateDirectionLabels(FontSize, 4);
        PositionLabelRing(directionLabels, Radius(area), startOffsetDegrees);
    }

    /// <summary>Stores a new ring offset and rings the letters again.</summary>
    public void RepositionCurrentLabels(float newOffsetDegrees)
    {
        startOffsetDegrees = newOffsetDegrees;
        if (Area is { } area)
            PositionLabelRing(directionLabels, Radius(area), startOffsetDegrees);
    }

    float Radius(RectTransform area)
    {
        var r = area.Rect;
        return DistMultiplierCardinal * MathF.Min(r.Width, r.Height);
    }

    static readonly string[] Four = ["N", "E", "S", "W"];
    static readonly string[] Eight = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];
    static readonly string[] Sixteen = ["N", "NNE", "NE", "ENE", "E", "ESE", "SE", "SSE", "S", "SSW", "SW", "WSW", "W", "WNW", "NW", "NNW"];

    // Spanish writes west as O (oeste).
    static readonly string[] FourEs = ["N", "E", "S", "O"];
    static readonly string[] EightEs = ["N", "NE", "E", "SE", "S", "SO", "O", "NO"];
    static readonly string[] SixteenEs = ["N", "NNE", "NE", "ENE", "E", "ESE", "SE", "SSE", "S", "SSO", "SO", "OSO", "O", "ONO", "NO", "NNO"];

    void CreateDirectionLabels(float fontSize, int divisions)
    {
        foreach (var old in directionLabels)
        {
            if (old is not null && !old.IsDestroyed)
                World.Destroy(old);
        }
        directionLabels.Clear();
        var area = Area!;
        string[] letters = divisions < 6 ? Four : divisions < 12 ? Eight : Sixteen;
        string[] shown = Game.frontend.UI_Text_Translator.Pick(letters, divisions < 6 ? FourEs : divisions < 12 ? EightEs : SixteenEs);
        int size = (int)MathF.Round(fontSize, MidpointRounding.ToEven);
        for (int i = 0; i < letters.Length; i++)
        {
            string letter = shown[i];
            var o = World.CreateObject("DirLabel_" + letters[i], area.Transform);
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(2f * fontSize, 2f * fontSize);
            var text = o.AddComponent<Text>();
            text.Value = letter;
            text.FontSize = size;
            text.FontStyle = FontStyle.Bold;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = new Color(1f, 1f, 1f, 1f);
            text.RaycastTarget = false;
            directionLabels.Add(o);
        }
    }

    public override void LateUpdate()
    {
        if (Area is not { } area)
            return;
        if (WindSetuper is not null)
        {
            if (isDragging)
                WindSetuper.ScreenPosition = TapPositionForDrag + OffsetForDragging / 400f * World.Screen.Height;
            else
                WindSetuper.AnchoredPosition = StartPosition;
        }

        float h = CalculateCompassRotationDegrees(SingularScopeScript.CamRotWithWindage);
        PositionLabelRing(directionLabels, Radius(area), h);
        RepositionNorthNotch(-h);

        if (!isDragging)
        {
            bool autoWind = GameModeAndGear.Instance?.Logic.autoWind ?? false;
            SetArrowAsWorld(autoWind ? Ballistics_Info.Wind : RangeSetup.WindDirectionInterface());
            PositionArrow(h);
        }
        WriteReadout(h);
    }

    void WriteReadout(float h)
    {
        if (DegreesLabel is null)
            return;
        var w = GetArrowAsWorld();
        // The text is built only when what it shows may have changed.
        var right = SingularScopeScript.CamRotWithWindage;
        if (h == shownHeading && w == shownWind && right == shownSight && isDragging == shownDragging)
            return;
        (shownHeading, shownWind, shownSight, shownDragging) = (h, w, right, isDragging);
        float e = w.Length();
        var r = Vector3.Transform(Vector3.UnitX, SingularScopeScript.CamRotWithWindage);
        var c = CultureInfo.CurrentCulture;
        // The wind gusts every frame, but the shown digits change far less often: the text is written
        // into a buffer and a new string is made only when it differs from the label's.
        Span<char> t = readout;
        int n = 0;
        if (isDragging)
        {
            switch (compassDragTextMode)
            {
                case CompassDragTextMode.Angle360: Angle(t, ref n, h, c); break;
                case CompassDragTextMode.WindVelocity: Velocity(t, ref n, e, c); break;
                case CompassDragTextMode.CosineWindDirection: CosineDirection(t, ref n, r, w, e, c); break;
                case CompassDragTextMode.CosineWindVelocity: CosineVelocity(t, ref n, r, w, e, c); break;
                default: return;
            }
        }
        else
        {
            switch (compassTextMode)
            {
                case CompassTextMode.Angle360: Angle(t, ref n, h, c); break;
                case CompassTextMode.WindVelocity: Velocity(t, ref n, e, c); break;
                // The modes named after the angle as well read as their cosine modes alone.
                case CompassTextMode.CosineWindDirection or CompassTextMode.CosineWindDirectionAngle360: CosineDirection(t, ref n, r, w, e, c); break;
                case CompassTextMode.CosineWindVelocity or CompassTextMode.CosineWindVelocityAngle360: CosineVelocity(t, ref n, r, w, e, c); break;
                default: return;
            }
        }
        var text = t[..n];
        if (!text.SequenceEqual(DegreesLabel.Value))
            DegreesLabel.Value = new string(text);
    }

    /// <summary>The readout's text before it becomes a string; far longer than three numbers and their units.</summary>
    readonly char[] readout = new char[256];

    static void Put(Span<char> to, ref int n, ReadOnlySpan<char> s)
    {
        s.CopyTo(to[n..]);
        n += s.Length;
    }

    static void Put(Span<char> to, ref int n, float v, string format, CultureInfo c)
    {
        if (v.TryFormat(to[n..], out int written, format, c))
            n += written;
    }

    static void Angle(Span<char> to, ref int n, float h, CultureInfo c)
    {
        Put(to, ref n, ((h % 360f) + 360f) % 360f, "F0", c);
        Put(to, ref n, "°");
    }

    void Velocity(Span<char> to, ref int n, float e, CultureInfo c)
    {
        Put(to, ref n, moa ? e * MphPerMs : e, "F2", c);
        Put(to, ref n, moa ? "\nmph" : "\nm/s");
    }

    static void CosineDirection(Span<char> to, ref int n, Vector3 r, Vector3 w, float e, CultureInfo c)
    {
        Put(to, ref n, e > 0f ? Vector3.Dot(r, w / e) : 0f, "F2", c);
        Put(to, ref n, "\ncos");
    }

    void CosineVelocity(Span<char> to, ref int n, Vector3 r, Vector3 w, float e, CultureInfo c)
    {
        float v = e > 0f ? Vector3.Dot(r, w) : 0f;
        Put(to, ref n, moa ? v * MphPerMs : v, "F2", c);
        Put(to, ref n, moa ? "\nmph\ncos" : "\nm/s\ncos");
    }

    void PositionArrow(float h)
    {
        float turn = h - _storedWorldHeading;
        if (ArrowPart2 is not null)
            ArrowPart2.Rotation = turn;
        if (ArrowPart1 is null)
            return;
        ArrowPart1.Rotation = turn;
        float x = minArrowScaleX + (maxArrowScaleX - minArrowScaleX) * MathX.Clamp01(arrowMagnitude01);
        ArrowPart1.LocalScale = new Vector3(x, _baseArrow1Scale.Y, _baseArrow1Scale.Z);
        bool shown = x >= minArrowForHide;
        if (ArrowPart1.GameObject.ActiveSelf != shown)
            ArrowPart1.GameObject.SetActive(shown);
    }

    /// <summary>The drag's length as an arrow length 0 … 1; 0 inside the dead zone (<paramref name="inDeadZone"/>).</summary>
    public float DragMagnitude(Vector2 delta, out bool inDeadZone)
    {
        // The reference is the room from the press to the right edge of the screen, but never less
        // than a tenth of the screen's width: a press at the very edge would otherwise leave about one
        // pixel, and the smallest drag would saturate the arrow.
        float width = World.Screen.Width;
        float reference = MathF.Max(MathF.Max(1f, 0.1f * width), width - _tapStartPos.X);
        float d = delta.Length() / reference;
        inDeadZone = d <= ArrowSensitivityDeadZone;
        if (inDeadZone)
            return 0f;
        return MathX.Clamp01((d - ArrowSensitivityDeadZone) / (1f - ArrowSensitivityDeadZone) * ArrowSensitivity);
    }

    /// <summary>The drag's direction as a heading offset: down the screen 0, left +90, right −90, up −180.</summary>
    public static float DragHeading(Vector2 delta)
    {
        float len = delta.Length();
        var n = len > 1e-5f ? delta / len : Vector2.Zero;
        return MathF.Atan2(n.X, -n.Y) * -57.29578f;
    }

    public void OnPointerDown(PointerEventData data)
    {
        _awaitingEnd = true;
        isDragging = true;
        _tapStartPos = TapPositionForDrag = data.Position;
        originalHeading = _storedWorldHeading;
        originalMag = arrowMagnitude01;
    }

    public void OnDrag(PointerEventData data)
    {
        if (_awaitingEnd)
            DragStep(data.Position, release: false);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!_awaitingEnd)
            return;
        _awaitingEnd = false;
        DragStep(data.Position, release: true);
    }

    void DragStep(Vector2 position, bool release)
    {
        TapPositionForDrag = position;
        float h = CalculateCompassRotationDegrees(SingularScopeScript.CamRotWithWindage);
        var delta = position - _tapStartPos;
        arrowMagnitude01 = DragMagnitude(delta, out bool dead);
        _storedWorldHeading = h + DragHeading(delta);
        if (dead)
        {
            _storedWorldHeading = originalHeading;
            arrowMagnitude01 = originalMag;
        }
        if (release)
            isDragging = false;
        SetRanger();
        PositionArrow(h);
    }
}
