using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using ECamera = Engine.Rendering.Camera;

namespace Desktop;

/// <summary>
/// Where a still window camera's picture can differ from the one it drew last frame, worked out from
/// what it draws rather than from its pixels: the boxes of the renderers whose drawing changed (their
/// place, mesh, materials or textures; a particle system's particles), before and after the change,
/// and what a point or spot light that changed reaches. Anything that can change the whole picture
/// makes the camera's answer "everywhere": the camera itself (its view, projection, viewport or
/// clearing), the render settings, a sun, a light probe, a light's cookie drawn by a camera, a shadow
/// caster that changed while the sun casts shadows, a renderer whose reach is not known (skinned
/// meshes, lines, trails, 3D text), and any screen effect of the running profile (the lens flare
/// mirrors bright parts across the picture).
/// </summary>
/// <remarks>
/// Call <see cref="Update"/> once a frame before the window cameras are asked; a camera asked for the
/// first time, or after a frame it was not asked in, answers "everywhere". Each box is grown by
/// <see cref="Reach"/> pixels: the anti-aliasing filters read that far round a pixel.
/// </remarks>
sealed class SceneChanges
{
    /// <summary>How far round a changed pixel the picture's filters can change others (the edge filter follows an edge 8 pixels each way).</summary>
    public const int Reach = 10;

    struct Drawn
    {
        public Matrix4x4 Matrix;
        public object? Mesh;
        public int MeshVersion;
        public ulong Materials, Particles;
        public int Layer, SortingOrder;
        public ShadowCastingMode Casting;
        public bool Receives, CastsOpaque;
        public float Albedo;
        public Vector3 Anchor;
        public Bounds Box;
        public int Frame;
    }

    struct Lit
    {
        public LightType Type;
        public Color Color;
        public float Intensity, Range, SpotAngle, ShadowStrength;
        public LightShadows Shadows;
        public object? Cookie;
        public int CookieVersion;
        public Vector2 CookieSize;
        public LightRenderMode Mode;
        public int Mask;
        public Matrix4x4 Matrix;
        public int Frame;
    }

    readonly record struct Global(Color Ambient, bool Fog, Color FogColor, FogMode FogMode, float FogDensity, float FogStart, float FogEnd,
        Color Sky, int Quality, int Probes, ulong ProbeHash);

    readonly record struct Viewed(Matrix4x4 View, Matrix4x4 Projection, ScreenRect Rect, ScreenRect? Changing, CameraClearFlags Clear,
        Color Background, int Mask, bool Orthographic, int Width, int Height, int Frame);

    readonly Dictionary<Renderer, Drawn> drawn = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Light, Lit> lights = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ECamera, Viewed> cameras = new(ReferenceEqualityComparer.Instance);
    // The world boxes that changed, each with how much it may have changed a pixel (levels of 255).
    readonly List<(Bounds Box, float Levels)> changed = [];
    readonly List<(Vector3 Centre, float Radius)> reached = [];
    readonly Dictionary<ECamera, Settling> settling = new(ReferenceEqualityComparer.Instance);
    readonly List<(Light Light, Lit Now)> recoloured = [];
    // For each renderer a light reaches: the colour (times intensity) the light had when all it reaches
    // of the renderer was last drawn, and how far from it the light's colour has strayed since (some of
    // the pixels may have been drawn again meanwhile, with any of those colours).
    readonly Dictionary<(Renderer, Light), (Vector3 Then, float Spread)> litWith = [];
    readonly List<Renderer> goneRenderers = [];
    readonly List<Light> goneLights = [];
    readonly List<ECamera> goneCameras = [];
    Global global;
    bool hasGlobal, everywhere;
    int frame;

    /// <summary>Whether this frame's changes reach the whole picture of every camera.</summary>
    public bool Everywhere => everywhere;

    /// <summary>A change of unknown size: as large as a pixel's can be.</summary>
    const float AnyChange = 255f;

    /// <summary>The most frames a change is drawn again while the temporal anti-aliasing settles on it.</summary>
    public const int MostSettlingFrames = 64;

    /// <summary>
    /// The frames a change of <paramref name="levels"/> (of 255) takes to settle in a temporal history
    /// that keeps <paramref name="keep"/> of itself each frame: the frame of the change and those after
    /// it until what is left of the old picture is under a level.
    /// </summary>
    public static int SettlingFrames(float levels, float keep)
    {
        if (!(keep > 0f) || !(levels > 1f))
            return 1;
        keep = MathF.Min(keep, 0.98f);
        double n = Math.Ceiling(Math.Log(Math.Min(levels, AnyChange)) / -Math.Log(keep));
        return (int)Math.Clamp(1 + n, 1, MostSettlingFrames);
    }

    // What a camera still has to draw in the frames to come: pending[k] is drawn k frames from now; a
    // camera whose whole picture changed is drawn whole for WholeFor frames.
    sealed class Settling
    {
        public readonly PixelBox[] Pending = new PixelBox[MostSettlingFrames];
        public int WholeFor;

        public void Add(PixelBox box, int frames)
        {
            for (int k = 0; k < frames && k < Pending.Length; k++)
                Pending[k] = Pending[k].Union(box);
        }

        public PixelBox Take()
        {
            var now = Pending[0];
            Array.Copy(Pending, 1, Pending, 0, Pending.Length - 1);
            Pending[^1] = PixelBox.Empty;
            return now;
        }

        public void Clear() => Array.Fill(Pending, PixelBox.Empty);
    }

    /// <summary>Compares the scene with the last frame's and keeps it for the next one.</summary>
    public void Update(RenderRegistry reg)
    {
        frame++;
        changed.Clear();
        reached.Clear();
        recoloured.Clear();
        everywhere = false;

        var g = GlobalOf(reg);
        if (!hasGlobal || g != global)
            everywhere = true;
        global = g;
        hasGlobal = true;
        if (reg.ActiveProfile is { } profile)
            foreach (var effect in profile.Effects)
                everywhere |= effect.Active;

        // The sun's shadows: a caster that changes may throw its shadow anywhere.
        bool shadows = false;
        foreach (var light in reg.Lights)
        {
            if (!light.IsActiveAndEnabled)
                continue;
            var now = LitOf(light);
            bool had = lights.TryGetValue(light, out var before);
            lights[light] = now;
            bool sunlike = light.Type == LightType.Directional;
            shadows |= sunlike && light.Shadows != LightShadows.None;
            // A cookie drawn by a camera changes with every picture it draws.
            if (light.Cookie is RenderTexture)
                everywhere = true;
            if (had && Same(before, now))
                continue;
            if (had && !sunlike && Same(before, now with { Color = before.Color, Intensity = before.Intensity }))
            {
                // Only its colour changed: what it lights changes by no more than that change times
                // its fall-off, which may be too little to see (see below).
                recoloured.Add((light, now));
                continue;
            }
            if (sunlike || !had)
            {
                // A new point light reaches what it lights as a changed one does.
                if (sunlike)
                    everywhere = true;
                else
                    reached.Add(Sphere(now));
                continue;
            }
            reached.Add(Sphere(before));
            reached.Add(Sphere(now));
        }
        goneLights.Clear();
        foreach (var (light, l) in lights)
            if (l.Frame != frame)
                goneLights.Add(light);
        if (goneLights.Count > 0)
            litWith.Clear();
        foreach (var light in goneLights)
        {
            var l = lights[light];
            lights.Remove(light);
            if (l.Type == LightType.Directional)
                everywhere = true;
            else
                reached.Add(Sphere(l));
        }

        foreach (var rend in reg.Renderers)
        {
            if (!rend.IsActiveAndEnabled)
                continue;
            if (rend is not (MeshRenderer or ParticleSystem))
            {
                // Bones, lines, trails and glyphs reach past what their box tells.
                everywhere = true;
                continue;
            }
            var now = DrawnOf(rend);
            bool had = drawn.TryGetValue(rend, out var before);
            drawn[rend] = now;
            bool changes = !had || !Same(before, now) || SamplesDrawnPicture(rend);
            if (!changes)
                continue;
            if (rend is MeshRenderer && shadows && (!had || !SameShadow(before, now)) &&
                (now.Casting != ShadowCastingMode.Off || (had && before.Casting != ShadowCastingMode.Off)))
                everywhere = true;
            if (had)
                changed.Add((before.Box, AnyChange));
            changed.Add((now.Box, AnyChange));
        }
        goneRenderers.Clear();
        foreach (var (rend, d) in drawn)
            if (d.Frame != frame)
                goneRenderers.Add(rend);
        if (goneRenderers.Count > 0)
            litWith.Clear();
        foreach (var rend in goneRenderers)
        {
            var d = drawn[rend];
            drawn.Remove(rend);
            if (rend is MeshRenderer && shadows && d.Casting != ShadowCastingMode.Off)
                everywhere = true;
            changed.Add((d.Box, AnyChange));
        }

        // A light that changed relights what lies in its reach: the part of each renderer's box inside it.
        if (reached.Count > 0 && !everywhere)
            foreach (var (_, d) in drawn)
                foreach (var sphere in reached)
                    if (Within(d.Box, sphere.Centre, sphere.Radius) is { } part)
                        changed.Add((part, AnyChange));
        if (recoloured.Count > 0 && !everywhere)
            Relight();
    }

    /// <summary>The most a pixel's colour may drift from what it should show without being drawn again: one level of 255.</summary>
    public const float UnseenChange = 1f / 255f;

    // A light whose colour alone changed adds to a lit pixel its surface colour times the change, times
    // the fall-off (1 − distance / range)² and a cosine, neither over 1: at most the renderer's brightest
    // material channel times the change times the fall-off. A pixel last drawn since the renderer was
    // last drawn whole in the light's reach shows one of the colours the light had since; so it is off
    // by at most the change since then plus how far the colour strayed meanwhile. The pixels near
    // enough for that to reach a level are drawn again; the rest keep what they show. When the part
    // to draw reaches out to most of the light's range, all it reaches is drawn and the count restarts.
    void Relight()
    {
        foreach (var (rend, d) in drawn)
        {
            if (rend is not MeshRenderer)
                continue;
            foreach (var (light, l) in recoloured)
            {
                var sphere = Sphere(l);
                if (Within(d.Box, sphere.Centre, sphere.Radius) is not { } part)
                    continue;
                var position = l.Matrix.Translation;
                float range = MathF.Max(float.IsFinite(l.Range) ? MathF.Abs(l.Range) : 1e6f, 1e-4f);
                var colour = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                if (litWith.TryGetValue((rend, light), out var was) && float.IsFinite(d.Albedo))
                {
                    var step = Vector3.Abs(colour - was.Then);
                    float change = MathF.Max(step.X, MathF.Max(step.Y, step.Z));
                    float spread = MathF.Max(was.Spread, change);
                    float worst = d.Albedo * (change + spread);
                    if (float.IsFinite(worst))
                    {
                        litWith[(rend, light)] = (was.Then, spread);
                        // Beyond this distance a pixel is off by no more than a level.
                        float near = worst > UnseenChange ? range * (1f - MathF.Sqrt(UnseenChange / worst)) : 0f;
                        float nearest = Vector3.Distance(Vector3.Clamp(position, d.Box.Min, d.Box.Max), position);
                        // The most any of its pixels may be off (in levels), at the box's nearest point.
                        float fall = Math.Clamp(1f - nearest / range, 0f, 1f);
                        float levels = worst * fall * fall * 255f;
                        if (near <= nearest)
                            continue;
                        if (near < 0.75f * range)
                        {
                            AddRelit(d.Box, position, range, worst, nearest, levels);
                            continue;
                        }
                        litWith[(rend, light)] = (colour, 0f);
                        // Beyond the near boxes the pixels drift by less than a level: drawn once.
                        changed.Add((part, 1f));
                        AddRelit(d.Box, position, range, worst, nearest, levels);
                        continue;
                    }
                }
                litWith[(rend, light)] = (colour, 0f);
                changed.Add((part, AnyChange));
            }
        }
    }

    // The part of a relit renderer (its box) whose pixels drift by more than a level. A pixel at
    // distance s from the light drifts by worst × (1 − s / range)², the more the nearer it lies, and
    // a temporal history settles on a drift of t levels in SettlingFrames(t) frames. So the part is
    // added as boxes round the light, each nearer than the last where the drift may reach twice as
    // much, each held for the frames that drift takes (levels, the most, for the nearest): a pixel
    // outside a box drifts by no more than the box's levels, and the far pixels, most of them, settle
    // in a few frames instead of the nearest's.
    void AddRelit(in Bounds box, Vector3 position, float range, float worst, float nearest, float levels)
    {
        for (float t = 1f; ; t *= 2f)
        {
            // Nearer than r a pixel may drift by more than t levels.
            float r = range * (1f - MathF.Sqrt(MathF.Min(1f, t * UnseenChange / worst)));
            if (r <= nearest)
                return;
            if (Within(box, position, r) is { } near)
                changed.Add((near, MathF.Min(2f * t, levels)));
            if (2f * t >= levels)
                return;
        }
    }

    /// <summary>
    /// Where <paramref name="cam"/>'s picture in a window of this size can differ from last frame's,
    /// in window pixels from the top-left (<see cref="PixelBox.Empty"/> when nowhere); null when it can
    /// differ anywhere.
    /// </summary>
    public PixelBox? ChangedIn(ECamera cam, int width, int height)
    {
        var now = new Viewed(cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.Rect, cam.ChangingRect, cam.ClearFlags, cam.BackgroundColor,
            cam.CullingMask, cam.Orthographic, width, height, frame);
        bool had = cameras.TryGetValue(cam, out var before);
        cameras[cam] = now;
        ForgetCamerasNotAsked();
        if (!settling.TryGetValue(cam, out var settle))
            settling[cam] = settle = new Settling();
        // A temporal history goes on gathering a change for frames after it; everything it settles
        // on is drawn till then.
        float keep = cam.Antialiasing == AntialiasingMode.Temporal ? cam.TemporalAntialiasing.BaseBlendFactor : 0f;
        if (!had || before.Frame != frame - 1 || before with { Frame = frame } != now || everywhere)
            return Whole(settle, keep);
        if (settle.WholeFor > 0)
        {
            settle.WholeFor--;
            settle.Take();
            return null;
        }
        Matrix4x4 viewProj = now.View * now.Projection;
        var r = now.Rect;
        float vx = MathF.Round(r.X * width), vy = MathF.Round(r.Y * height);
        float vw = MathF.Max(1, MathF.Round(r.Width * width)), vh = MathF.Max(1, MathF.Round(r.Height * height));
        foreach (var (b, levels) in changed)
        {
            if (!DrawList.InView(b, viewProj))
                continue;
            if (ScreenBox(b, viewProj, vx, vy, vw, vh, height) is not { } s)
                return Whole(settle, keep);
            settle.Add(s, SettlingFrames(levels, keep));
        }
        return settle.Take();
    }

    static PixelBox? Whole(Settling settle, float keep)
    {
        settle.Clear();
        settle.WholeFor = SettlingFrames(AnyChange, keep) - 1;
        return null;
    }

    // Cameras that were not asked last frame are forgotten, so one coming back starts afresh.
    void ForgetCamerasNotAsked()
    {
        goneCameras.Clear();
        foreach (var (c, v) in cameras)
            if (v.Frame < frame - 1)
                goneCameras.Add(c);
        foreach (var c in goneCameras)
        {
            cameras.Remove(c);
            settling.Remove(c);
        }
    }

    /// <summary>
    /// The window pixels a world box covers in a viewport (vx, vy from the bottom-left, vw × vh), grown
    /// by <see cref="Reach"/>; null when part of it lies at or behind the eye, where it may cover anything.
    /// </summary>
    internal static PixelBox? ScreenBox(in Bounds b, in Matrix4x4 viewProj, float vx, float vy, float vw, float vh, int windowHeight)
    {
        Vector3 c = b.Center, e = b.Extents;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4(c.X + ((i & 1) != 0 ? e.X : -e.X), c.Y + ((i & 2) != 0 ? e.Y : -e.Y), c.Z + ((i & 4) != 0 ? e.Z : -e.Z), 1f);
            var q = Vector4.Transform(p, viewProj);
            if (!(q.W > 1e-4f) || !float.IsFinite(q.X + q.Y))
                return null;
            float sx = vx + (q.X / q.W * 0.5f + 0.5f) * vw;
            float sy = windowHeight - (vy + (q.Y / q.W * 0.5f + 0.5f) * vh);
            x0 = MathF.Min(x0, sx);
            x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy);
            y1 = MathF.Max(y1, sy);
        }
        // A box seen edge on still covers its pixel.
        var box = PixelBox.Around(x0 - Reach, y0 - Reach, MathF.Max(x1, x0 + 1e-3f) + Reach, MathF.Max(y1, y0 + 1e-3f) + Reach);
        return box;
    }

    static Global GlobalOf(RenderRegistry reg)
    {
        var s = reg.Settings;
        var probes = reg.LightProbes;
        ulong hash = 14695981039346656037UL;
        for (int i = 0; i < probes.Count; i++)
        {
            var sh = probes.BakedProbes[i];
            for (int ch = 0; ch < 3; ch++)
                for (int k = 0; k < SphericalHarmonicsL2.CoefficientCount; k++)
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(sh[ch, k]));
        }
        for (int i = 0; i < probes.Count; i++)
        {
            var p = probes.Positions[i];
            hash = Mix(Mix(Mix(hash, BitConverter.SingleToUInt32Bits(p.X)), BitConverter.SingleToUInt32Bits(p.Y)), BitConverter.SingleToUInt32Bits(p.Z));
        }
        return new Global(s.AmbientLight, s.Fog, s.FogColor, s.FogMode, s.FogDensity, s.FogStart, s.FogEnd, s.SkyHorizonColor,
            reg.Pipeline.QualityLevel, probes.Count, hash);
    }

    Lit LitOf(Light l) => new()
    {
        Type = l.Type, Color = l.Color, Intensity = l.Intensity, Range = l.Range, SpotAngle = l.SpotAngle, ShadowStrength = l.ShadowStrength,
        Shadows = l.Shadows, Cookie = l.Cookie, CookieVersion = l.Cookie?.Version ?? 0, CookieSize = l.CookieSize, Mode = l.RenderMode,
        Mask = l.CullingMask, Matrix = l.Transform.LocalToWorldMatrix, Frame = frame,
    };

    static bool Same(in Lit a, in Lit b) =>
        a.Type == b.Type && a.Color == b.Color && a.Intensity.Equals(b.Intensity) && a.Range.Equals(b.Range) && a.SpotAngle.Equals(b.SpotAngle) &&
        a.ShadowStrength.Equals(b.ShadowStrength) && a.Shadows == b.Shadows && ReferenceEquals(a.Cookie, b.Cookie) && a.CookieVersion == b.CookieVersion &&
        a.CookieSize == b.CookieSize && a.Mode == b.Mode && a.Mask == b.Mask && a.Matrix == b.Matrix;

    // What a point or spot light can reach: the ball of its range (a spot's cone lies inside it).
    static (Vector3 Centre, float Radius) Sphere(in Lit l) =>
        (l.Matrix.Translation, float.IsFinite(l.Range) ? MathF.Abs(l.Range) : 1e6f);

    /// <summary>
    /// The box round the part of box <paramref name="a"/> within <paramref name="radius"/> of
    /// <paramref name="centre"/>; null when none of it is. Along each axis a point of the part lies
    /// no further from the centre than the ball reaches at the box's nearest point across the other
    /// two axes: a flat floor a lamp hangs over is reached within the circle under the lamp, not the
    /// square round its range.
    /// </summary>
    internal static Bounds? Within(in Bounds a, Vector3 centre, float radius)
    {
        var d = Vector3.Clamp(centre, a.Min, a.Max) - centre;
        var d2 = d * d;
        float r2 = radius * radius;
        if (!(d2.X + d2.Y + d2.Z <= r2))
            return null;
        // Rounding may take a reach a hair below nothing where the box only touches the ball.
        var reach = new Vector3(MathF.Sqrt(MathF.Max(0f, r2 - d2.Y - d2.Z)), MathF.Sqrt(MathF.Max(0f, r2 - d2.X - d2.Z)), MathF.Sqrt(MathF.Max(0f, r2 - d2.X - d2.Y)));
        var min = Vector3.Max(a.Min, centre - reach);
        var max = Vector3.Min(a.Max, centre + reach);
        var o = new Bounds();
        o.SetMinMax(min, max);
        return o;
    }

    Drawn DrawnOf(Renderer rend)
    {
        var d = new Drawn
        {
            Materials = MaterialsHash(rend.SharedMaterials),
            Layer = rend.Layer,
            SortingOrder = rend.SortingOrder,
            Casting = rend.ShadowCastingMode,
            Receives = rend.ReceiveShadows,
            Anchor = rend.ProbeAnchor?.Position ?? default,
            CastsOpaque = rend.SharedMaterial is not { IsTransparent: true },
            Albedo = BrightestChannel(rend.SharedMaterials),
            Frame = frame,
        };
        if (rend is MeshRenderer mr)
        {
            d.Matrix = rend.DrawMatrix;
            var mesh = mr.Mesh;
            d.Mesh = mesh;
            d.MeshVersion = mesh?.Version ?? 0;
            d.Box = mesh is null ? new Bounds(d.Matrix.Translation, default) : mesh.Bounds.Transformed(d.Matrix);
        }
        else if (rend is ParticleSystem ps)
        {
            // Camera-facing quads round each particle's place: half their size out, and the corners' diagonal.
            ulong hash = 14695981039346656037UL;
            var particles = ps.Particles;
            var box = new Bounds(rend.Transform.Position, default);
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float reach = ps.SizeOf(p) * 0.75f;
                var c = ps.ColorOf(p);
                box.Encapsulate(p.Position - new Vector3(reach));
                box.Encapsulate(p.Position + new Vector3(reach));
                hash = Mix(Mix(Mix(Mix(hash, BitConverter.SingleToUInt32Bits(p.Position.X)), BitConverter.SingleToUInt32Bits(p.Position.Y)),
                    BitConverter.SingleToUInt32Bits(p.Position.Z)), BitConverter.SingleToUInt32Bits(reach));
                hash = Mix(Mix(Mix(Mix(hash, BitConverter.SingleToUInt32Bits(c.R)), BitConverter.SingleToUInt32Bits(c.G)),
                    BitConverter.SingleToUInt32Bits(c.B)), BitConverter.SingleToUInt32Bits(c.A));
            }
            d.Particles = Mix(hash, (ulong)particles.Length);
            d.Box = box;
        }
        return d;
    }

    // What the sun's shadow map draws of a renderer: its place and shape, and whether it casts.
    static bool SameShadow(in Drawn a, in Drawn b) =>
        a.Matrix == b.Matrix && ReferenceEquals(a.Mesh, b.Mesh) && a.MeshVersion == b.MeshVersion && a.Casting == b.Casting &&
        a.Layer == b.Layer && a.CastsOpaque == b.CastsOpaque;

    // The brightest colour channel of any of the materials (a texture or vertex colour only darkens it); infinity when unknown.
    static float BrightestChannel(Material[] materials)
    {
        float most = 0f;
        foreach (var m in materials)
        {
            if (m is null)
                continue;
            var c = m.Color;
            float v = MathF.Max(c.R, MathF.Max(c.G, c.B));
            most = float.IsFinite(v) ? MathF.Max(most, v) : float.PositiveInfinity;
        }
        return most;
    }

    static bool Same(in Drawn a, in Drawn b) =>
        a.Matrix == b.Matrix && ReferenceEquals(a.Mesh, b.Mesh) && a.MeshVersion == b.MeshVersion && a.Materials == b.Materials &&
        a.Particles == b.Particles && a.Layer == b.Layer && a.SortingOrder == b.SortingOrder && a.Casting == b.Casting &&
        a.Receives == b.Receives && a.Anchor == b.Anchor;

    // A material that shows a camera's picture changes whenever that camera draws.
    static bool SamplesDrawnPicture(Renderer rend)
    {
        foreach (var m in rend.SharedMaterials)
            if (m?.MainTexture is RenderTexture)
                return true;
        return false;
    }

    static ulong MaterialsHash(Material[] materials)
    {
        ulong hash = Mix(14695981039346656037UL, (ulong)materials.Length);
        foreach (var m in materials)
        {
            if (m is null)
            {
                hash = Mix(hash, 0);
                continue;
            }
            var t = m.MainTexture;
            hash = Mix(Mix(Mix(Mix(hash, (ulong)m.Id), (ulong)m.Version), (ulong)RuntimeIdOf(t)), (ulong)(t?.Version ?? 0));
        }
        return hash;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, object> textureIds = new();
    static long nextTextureId;

    // A number per texture object, so a material that swaps one texture for another counts as changed.
    static long RuntimeIdOf(Texture? t)
    {
        if (t is null)
            return 0;
        return (long)textureIds.GetValue(t, static _ => Interlocked.Increment(ref nextTextureId));
    }

    static ulong Mix(ulong hash, ulong value)
    {
        hash ^= value;
        hash *= 0x100000001B3UL;
        hash ^= hash >> 29;
        return hash;
    }
}
