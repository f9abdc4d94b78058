using Game.Ballistics;

namespace Game.shooting;

/// <summary>
/// The scope's reticle, built once before its first frame from the player's options as small objects
/// on a plane 40 m in front of the reticle camera: the centre dot, four arms of dots or short lines,
/// four thick outer bars, an optional tapering hold-over grid, a rangefinder scale and the drop and
/// drift marks where the zeroing solver puts the hits of the current rifle and cartridge. Late each
/// frame it scales with the zoom as its focal plane says and moves the marks with the turrets.
/// </summary>
/// <remarks>
/// Every angle A (degrees) becomes a length on its plane by L(A) = d × A ÷ 57.29. The templates'
/// meshes are a quarter unit across (dots, crosses, marks) and one unit long by a quarter thick (bars
/// centred on their place, strips from their inner end), which is what the factors 4 of the sizes
/// assume. A mark thinner than the picture's pixels would fall between them and drop out, so late
/// each frame every drawn part is kept at least a pixel across (a dot or mark √2 pixels, so that its
/// disc always covers a pixel's centre); the parts are resized only when the pixel's size changes.
/// </remarks>
public class ReticleCreatorTestv2 : Component
{
    public Transform? Parent, Parent_Drops;
    public Template? Cross, Point, Bar, Strip, RedPoint;
    public Camera? cam;
    public Transform? Middle;
    public readonly List<Transform> Down = [], Up = [], Left = [], Right = [];
    public Transform? StripDown, StripUp, StripLeft, StripRight;
    public readonly List<Transform> DistanceMarkers = [], DropMarkers = [], DropDriftMarkers = [], DotPattern = [], CrossPattern = [];

    /// <summary>The options the reticle was built from.</summary>
    public DotConfigData? data;

    /// <summary>The main reticle's plane, metres in front of the camera.</summary>
    public float distance;

    /// <summary>The drop marks' plane, just behind the main reticle's.</summary>
    public float distance2;

    /// <summary>Whether the reticle is in minutes of angle (else mil).</summary>
    public bool moa;

    /// <summary>A drawn part of a mark: the scale the build gave it, its mesh's size across (x, y) unscaled, and its least size in pixels.</summary>
    readonly record struct SizedPart(Transform Part, Vector3 Built, Vector2 Extent, float LeastPixels);

    readonly List<SizedPart> sizedParts = [];
    float sizedPixel = float.NaN, sizedScale = float.NaN, sizedDropScale = float.NaN;

    /// <summary>The degrees of an angle drawn L(A) long on a plane at distance d.</summary>
    public static float L(float d, float degrees) => d * degrees / 57.29f;

    /// <inheritdoc />
    public override void Started()
    {
        if (cam is null || Parent is null || Parent_Drops is null || Point is null || Bar is null || Strip is null || RedPoint is null || Cross is null)
        {
            Log.Error($"The reticle on '{Name}' lacks its camera, parents or templates; it is not built.");
            IsEnabled = false;
            return;
        }
        data = UnlockCanvas.GetDots();
        var store = World.Settings;
        moa = store.GetInt("Reticle_Units", store.GetInt("Units", 0)) == 1;
        distance = cam.NearClipPlane + 40f;
        distance2 = cam.NearClipPlane + 40.0000114f;
        Parent.LocalPosition = new Vector3(0f, 0f, distance);
        Parent_Drops.LocalPosition = new Vector3(0f, 0f, distance2);

        Middle = Clone(Point, Parent, 0f, true);
        StripUp = Clone(Strip, Parent, 90f, true);
        StripDown = Clone(Strip, Parent, -90f, true);
        StripRight = Clone(Strip, Parent, 0f, true);
        StripLeft = Clone(Strip, Parent, 180f, true);

        var drops = moa ? data.MOADropDistanceMarkers : data.MILDropDistanceMarkers;
        var speeds = moa ? data.MOAWindDriftSpeedMarkers : data.MILWindDriftSpeedMarkers;
        InitSide((moa ? data.MOADistanceMarkers : data.MILDistanceMarkers).Count, DistanceMarkers, Bar, 90f, Parent, true);
        InitSide(drops.Count, DropMarkers, RedPoint, 90f, Parent_Drops, false);
        InitSide(2 * drops.Count * speeds.Count, DropDriftMarkers, RedPoint, 90f, Parent_Drops, false);
        var arm = data.UseLine ? Bar : Point;
        InitSide(data.D_DOTCount, Up, arm, 90f, Parent, true);
        InitSide(data.D_DOTCount, Down, arm, -90f, Parent, true);
        InitSide(data.D_DOTCount, Right, arm, 0f, Parent, true);
        InitSide(data.D_DOTCount, Left, arm, 180f, Parent, true);
        Make();
        MeasureParts();
    }

    // Takes every drawn part with the scale Make gave it, for the pixel floor of LateUpdate.
    void MeasureParts()
    {
        const float Disc = 1.41421356f;
        var round = new HashSet<Transform>(DropMarkers.Concat(DropDriftMarkers).Concat(DotPattern).Append(Middle!));
        if (!data!.UseLine)
            round.UnionWith(Up.Concat(Down).Concat(Left).Concat(Right));
        var filters = new List<MeshFilter>();
        foreach (var root in new[] { Parent!, Parent_Drops! })
        {
            for (int i = 0; i < root.ChildCount; i++)
            {
                var mark = root.GetChild(i);
                filters.Clear();
                mark.GameObject.GetComponentsInChildren(filters, true);
                foreach (var f in filters)
                {
                    if (f.SharedMesh is not { } mesh)
                        continue;
                    var size = mesh.Bounds.Size;
                    sizedParts.Add(new SizedPart(f.Transform, f.Transform.LocalScale, new Vector2(size.X, size.Y), round.Contains(mark) ? Disc : 1f));
                }
            }
        }
    }

    /// <summary>The size of one drawn pixel on the main reticle's plane, in world units.</summary>
    public float PixelOnPlane()
    {
        var c = cam!;
        // A window camera draws into the 3D view's picture, which may be smaller than the window; one
        // drawn larger is shrunk onto the window's pixels.
        float rows = c.PixelHeight * (c.TargetTexture is null ? MathF.Min(1f, World.Rendering.Pipeline.EffectiveHeightScale) : 1f);
        float focal = MathF.Abs(c.ProjectionMatrix.M22);
        return focal > 0f && rows > 0f ? 2f * distance / (focal * rows) : 0f;
    }

    // Grows every part thinner than its least size in pixels along either axis to that size, from the
    // scale it was built with; a part at or above it keeps that scale.
    void KeepPartsAPixelAcross()
    {
        float pixel = PixelOnPlane(), s = Parent!.LocalScale.X, sd = Parent_Drops!.LocalScale.X;
        if (pixel == sizedPixel && s == sizedScale && sd == sizedDropScale)
            return;
        sizedPixel = pixel;
        sizedScale = s;
        sizedDropScale = sd;
        for (int i = 0; i < sizedParts.Count; i++)
        {
            var p = sizedParts[i];
            float above = p.Part.Parent!.LossyScale.X;
            var scale = p.Built;
            if (above > 0f && p.Extent.X > 0f)
                scale.X = MathF.Max(scale.X, p.LeastPixels * pixel / (p.Extent.X * above));
            if (above > 0f && p.Extent.Y > 0f)
                scale.Y = MathF.Max(scale.Y, p.LeastPixels * pixel / (p.Extent.Y * above));
            p.Part.LocalScale = scale;
        }
    }

    Transform Clone(Template template, Transform parent, float roll, bool active)
    {
        var o = template.Instantiate(World, parent);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);
        o.SetActive(active);
        return o.Transform;
    }

    void InitSide(int count, List<Transform> list, Template point, float roll, Transform parent, bool active)
    {
        for (int i = 0; i < count; i++)
            list.Add(Clone(point, parent, roll, active));
    }

    float ToDegrees(float optionValue) => moa ? optionValue / 60f : optionValue * 0.0572958f;

    float RulerToDegrees(float optionValue) => moa ? optionValue * 0.0572958f * 0.290888f : optionValue * 0.0572958f;

    float SolveToDegrees(float result) => moa ? result * 0.0166667f : result * 0.057295892f;

    /// <summary>One solve of the marks: distance in the reticle's unit, wind in m/s along the camera's right.</summary>
    public readonly record struct MarkSolve(bool Ok, float Elevation, float Windage);

    /// <summary>Solves a mark for the snapshot gear: distance in yards (MOA) or metres (mil), a cross wind in m/s.</summary>
    public static MarkSolve SolveMark(bool moa, float markDistance, float crossWind, bool spinDrift, GearSnapshot gear)
    {
        float e = 0f, w = 0f, lead = 0f, speed = 0f, time = 0f;
        var last = Vector3.Zero;
        var wind = new Vector3(crossWind, 0f, 0f);
        bool ok = moa
            ? RangeSetup.GetSetupMOA_threaded(markDistance, wind, ref e, ref w, ref lead, ref last, ref speed, ref time, 5000f, spinDrift, gear)
            : RangeSetup.GetSetupMil_threaded(markDistance, wind, ref e, ref w, ref lead, ref last, ref speed, ref time, 5468.0664f, spinDrift, gear);
        return new MarkSolve(ok, e, w);
    }

    /// <summary>Places every element once from the camera's pose at this moment.</summary>
    void Make()
    {
        var d = data!;
        var t = cam!.Transform;
        Vector3 p = t.Position, f = t.Forward, r = t.Right, u = t.Up;
        Vector3 c = p + f * distance, c2 = p + f * distance2;

        float dotSize = moa ? d.D_MOADotSize : d.D_MILDotSize;
        float S = 4f * L(distance, ToDegrees(dotSize));
        float W = d.UseLine ? L(distance, ToDegrees(moa ? d.D_MOADotWidth : d.D_MILDotWidth)) : S;
        float P = L(distance, ToDegrees(moa ? d.D_MOASpace : d.D_MILSpace));
        float B = L(distance, ToDegrees(moa ? d.D_MOABarDistance : d.D_MILBarDistance));
        float T = 4f * L(distance, ToDegrees(moa ? d.D_MOABarWidth : d.D_MILBarWidth));
        float G = 4f * L(distance, ToDegrees(moa ? d.D_GridMOAWidth : d.D_GridMILWidth));
        float Sd = 4f * distance2 * ToDegrees(moa ? d.D_DropMOAWidth : d.D_DropMILWidth) / 57.29f;
        float Sw = 4f * distance2 * ToDegrees(moa ? d.D_DriftMOAWidth : d.D_DriftMILWidth) / 57.29f;

        PlaceMarks(d, c2, r, u, Sd, Sw);
        PlaceRuler(d, c, r, u);

        Middle!.Position = c;
        Middle.LocalScale = new Vector3(S);
        StripUp!.Position = c + u * B;
        StripDown!.Position = c - u * B;
        StripRight!.Position = c + r * B;
        StripLeft!.Position = c - r * B;
        foreach (var strip in new[] { StripUp, StripDown, StripRight, StripLeft })
            strip.LocalScale = new Vector3(T);
        var dotScale = new Vector3(W, S, S);
        Fitter(r * P, c, Down, dotScale);
        Fitter(-r * P, c, Up, dotScale);
        Fitter(u * P, c, Right, dotScale);
        Fitter(-u * P, c, Left, dotScale);
        if (d.UseGrid)
            FitterGrid2(P, r, u, c, 2 * Right.Count + 1, 2 * Up.Count + 1, true, new Vector3(G), d.D_GridTopDownExtend, d.D_PyramidNeckSize, d.D_GrowDownExtent, false, true);
    }

    void PlaceMarks(DotConfigData d, Vector3 c2, Vector3 r, Vector3 u, float Sd, float Sw)
    {
        var drops = moa ? d.MOADropDistanceMarkers : d.MILDropDistanceMarkers;
        var speeds = moa ? d.MOAWindDriftSpeedMarkers : d.MILWindDriftSpeedMarkers;
        if (drops.Count == 0)
            return;
        var game = GameModeAndGear.Instance;
        if (game?.current_Gun is null || game.current_Ammo is null)
            return;
        var gear = GearSnapshot.Of(game.current_Gun, game.current_Ammo);

        // Every solve is independent: run them side by side on the snapshot, then place in order.
        int perDrop = 1 + 2 * speeds.Count;
        var solves = new MarkSolve[drops.Count * perDrop];
        bool spin = d.UseSpinDrift;
        bool unitMoa = moa;
        Parallel.For(0, solves.Length, i =>
        {
            int n = i / perDrop, k = i % perDrop;
            float wind = 0f;
            if (k > 0)
            {
                float v = speeds[(k - 1) >> 1] * (unitMoa ? 0.44704f : 1f);
                wind = (k - 1) % 2 == 0 ? v : -v;
            }
            solves[i] = SolveMark(unitMoa, drops[n], wind, spin, gear);
        });

        int q = 0;
        for (int n = 0; n < drops.Count; n++)
        {
            var drop = solves[n * perDrop];
            Place(DropMarkers[n], c2, r, u, drop, Sd);
            if (!drop.Ok)
                break;
            DropMarkers[n].GameObject.SetActive(true);
            for (int side = 0; side < 2; side++)
            {
                for (int s = 0; s < speeds.Count; s++)
                {
                    var drift = solves[n * perDrop + 1 + 2 * s + side];
                    Place(DropDriftMarkers[q], c2, r, u, drift, Sw);
                    if (!drift.Ok)
                        break;
                    DropDriftMarkers[q].GameObject.SetActive(true);
                    q++;
                }
            }
        }
    }

    // The marks are laid out along the camera's own right and up, so a camera that is turned when the
    // reticle is built still gets them below and beside its centre.
    void Place(Transform mark, Vector3 c2, Vector3 r, Vector3 u, MarkSolve solve, float scale)
    {
        mark.LocalScale = new Vector3(scale);
        mark.Position = c2 + r * (SolveToDegrees(solve.Windage) * distance2 / 57.29f) + u * (SolveToDegrees(solve.Elevation) * distance2 / 57.29f);
    }

    void PlaceRuler(DotConfigData d, Vector3 c, Vector3 r, Vector3 u)
    {
        var marks = moa ? d.MOADistanceMarkers : d.MILDistanceMarkers;
        marks.Reverse();
        float height = moa ? d.D_RulerInchHeight * 0.0254f : d.D_RulerCMHeight * 0.01f;
        float Tr = 4f * L(distance, RulerToDegrees(moa ? d.D_RulerMOAWidth : d.D_RulerMILWidth));
        float Pr = L(distance, RulerToDegrees(moa ? d.D_RulerMOASpacing : d.D_RulerMILSpacing));
        float O = L(distance, RulerToDegrees(moa ? d.D_RulerMOACenterDisplace : d.D_RulerMILCenterDisplace));
        var q = c - (r + u) * O;
        for (int i = 0; i < marks.Count && i < DistanceMarkers.Count; i++)
        {
            float metres = moa ? marks[i] * 0.9144f : marks[i];
            float lb = distance * height / metres;
            DistanceMarkers[i].LocalScale = new Vector3(lb, Tr, 1f);
            DistanceMarkers[i].Position = q - u * (lb / 2f) - r * (Pr * i);
        }
    }

    /// <summary>Puts element k of <paramref name="points"/> at <paramref name="center"/> + <paramref name="dirvec"/> × (k + 1) with scale <paramref name="dot_scale"/>.</summary>
    public static void Fitter(Vector3 dirvec, Vector3 center, List<Transform> points, Vector3 dot_scale)
    {
        for (int k = 0; k < points.Count; k++)
        {
            points[k].Position = center + dirvec * (k + 1);
            points[k].LocalScale = dot_scale;
        }
    }

    /// <summary>
    /// Lays the hold-over grid out in rows from the top: <paramref name="extendTopDown"/> − 1 full rows
    /// either side of the centre row, then rows starting <paramref name="neckSize"/> wide that grow by
    /// two every <paramref name="neckGrowEvery"/> rows, never wider than the grid. Steps run along the
    /// camera's right (<paramref name="right"/>) and up (<paramref name="up"/>).
    /// </summary>
    public void FitterGrid2(float step, Vector3 right, Vector3 up, Vector3 center, int xSpan, int ySpan, bool isCross, Vector3 dot_scale,
        int extendTopDown, int neckSize, int neckGrowEvery, bool useTop, bool removeMid)
    {
        foreach (var (row, column, width) in GridCells(xSpan, ySpan, extendTopDown, neckSize, neckGrowEvery, useTop, removeMid))
        {
            var e = isCross ? GetLazyCross() : GetLazyDot();
            var z = center - right * (step * (xSpan - 1) * 0.5f) + up * (step * (ySpan - 1) * 0.5f);
            e.Position = z + right * (step * ((xSpan - width) * 0.5f + column)) - up * (step * row);
            e.LocalScale = dot_scale;
            e.GameObject.SetActive(true);
        }
    }

    /// <summary>The grid's cells as (row from the top, column from the row's left, row width).</summary>
    public static IEnumerable<(int Row, int Column, int Width)> GridCells(int xSpan, int ySpan, int extendTopDown, int neckSize, int neckGrowEvery, bool useTop, bool removeMid)
    {
        if (ySpan <= 0)
            yield break;
        int h = ySpan / 2;
        for (int i = 0; i < ySpan; i++)
        {
            if (!useTop && (ySpan % 2 == 1 ? i <= h - extendTopDown : i < h - extendTopDown))
                continue;
            int w;
            if (i < h + extendTopDown)
                w = xSpan;
            else
            {
                int k = i - (h + extendTopDown);
                w = neckGrowEvery >= 1 && k >= 1 ? neckSize + 2 * (k / neckGrowEvery) : neckSize;
                // A tapered row is never wider than the grid it tapers.
                w = Math.Min(w, xSpan);
            }
            if (w < 1)
                continue;
            for (int j = 0; j < w; j++)
            {
                if (removeMid && (ySpan % 2 == 1 && i == h || w % 2 == 1 && j == w / 2))
                    continue;
                yield return (i, j, w);
            }
        }
    }

    Transform GetLazyCross() => Lazy(Cross!, CrossPattern);

    Transform GetLazyDot() => Lazy(Point!, DotPattern);

    Transform Lazy(Template template, List<Transform> list)
    {
        var t = Clone(template, Parent!, 90f, true);
        list.Add(t);
        return t;
    }

    /// <summary>The scale of the main reticle for a zoom setting: 1 in the first focal plane, else true at the reference zoom.</summary>
    public static float ZoomScale(int reticleSpace, int minZoom, int maxZoom, float zoomValue)
    {
        if (reticleSpace == 0)
            return 1f;
        float z = minZoom + (maxZoom - minZoom) * Math.Clamp(zoomValue, 0f, 1f);
        float reference = reticleSpace == 1 ? 10f : maxZoom;
        return 1f / (z / reference);
    }

    /// <inheritdoc />
    public override void LateUpdate()
    {
        if (data is null || Parent is null || Parent_Drops is null)
            return;
        var game = GameModeAndGear.Instance;
        float s = 1f;
        // Without a rifle there is no zoom range: the reticle keeps its built size.
        if (data.ReticleSpace != 0 && game?.current_Gun?.Scope?.Model is { } scope)
            s = ZoomScale(data.ReticleSpace, scope.MinZoom, scope.MaxZoom, Ballistic_ZoomControl.Value);
        Parent.LocalScale = new Vector3(s);
        if (data.DropReticleSpace != 0)
        {
            Parent_Drops.LocalPosition = new Vector3(0f, 0f, distance2);
            Parent_Drops.LocalScale = new Vector3(s);
            KeepPartsAPixelAcross();
            return;
        }
        float e = 0f, w = 0f;
        if (game?.current_Scope is { } turrets && turrets.ElevDegrees.Length > 0 && turrets.WindDegrees.Length > 0)
        {
            e = turrets.ElevDegrees[Math.Clamp(turrets.ElevIndex, 0, turrets.ElevDegrees.Length - 1)];
            w = turrets.WindDegrees[Math.Clamp(turrets.windIndex, 0, turrets.WindDegrees.Length - 1)];
        }
        Parent_Drops.LocalPosition = new Vector3(w * distance / -57.29f, e * distance / 57.29f, distance2);
        Parent_Drops.LocalScale = Vector3.One;
        KeepPartsAPixelAcross();
    }
}
