using Game.shooting;

namespace Game.content;

/// <summary>
/// The scope's built reticle on the range: a reticle camera under the main one that draws only the
/// reticle's layer over the scene (with the scope tube's depth, which still hides what lies outside
/// the lens), the two planes the builder places its parts on, and the parts' flat meshes.
/// </summary>
public static class ReticleRig
{
    /// <summary>The layer of the reticle's parts, drawn by the reticle camera only.</summary>
    public const int ReticleLayer = 22;

    /// <summary>The layer of the scope tube, drawn by the scope's camera (the reticle camera draws its depth on the reticle's layer).</summary>
    public const int ScopeTubeLayer = 21;

    /// <summary>The layers only the shooter's own view draws: the bullet camera leaves them out.</summary>
    public const int ShooterViewLayers = (1 << ReticleLayer) | (1 << ScopeTubeLayer);

    static readonly Color Ink = new(0.02f, 0.02f, 0.02f, 1f);
    static readonly Color MarkRed = new(0.9f, 0.08f, 0.05f, 1f);

    /// <summary>Builds the rig under <paramref name="main"/>; it stays inactive until the scope view shows it.</summary>
    public static ReticleCreatorTestv2 Build(World world, Camera main)
    {
        var o = world.CreateObject("Reticle Camera", main.Transform);
        o.SetActive(false);
        o.Layer = ReticleLayer;
        var cam = o.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << ReticleLayer;
        cam.Depth = main.Depth + 1;
        cam.NearClipPlane = main.NearClipPlane;
        cam.FarClipPlane = 200f;
        cam.AllowMsaa = main.AllowMsaa;
        var parent = world.CreateObject("Reticle", o.Transform);
        parent.Layer = ReticleLayer;
        var drops = world.CreateObject("Reticle Drops", o.Transform);
        drops.Layer = ReticleLayer;

        var ink = Material.Unlit(Ink);
        ink.Name = "Reticle ink";
        ink.DoubleSided = true;
        var red = Material.Unlit(MarkRed);
        red.Name = "Reticle marks";
        red.DoubleSided = true;
        var disc = Disc(0.125f, 16);
        var bar = Bar();
        var strip = Strip(1000f);
        var crossArm = CrossArm();

        // The field of view is followed first, so that the builder sizes its marks to this frame's pixels.
        // The opening is 0.96 of the view's half-height across; the square leaves a few pixels round it.
        o.AddComponent(new FollowFieldOfView { Source = main, LensExtent = 0.98f });
        var builder = o.AddComponent(new ReticleCreatorTestv2
        {
            cam = cam,
            Parent = parent.Transform,
            Parent_Drops = drops.Transform,
            Point = Part("Reticle Dot", disc, ink),
            Bar = Part("Reticle Bar", bar, ink),
            Strip = Part("Reticle Strip", strip, ink),
            Cross = CrossPart(crossArm, ink),
            RedPoint = Part("Reticle Mark", disc, red),
        });
        return builder;
    }

    static Template Part(string name, Mesh mesh, Material material) => new(name, w => Drawn(w, name, mesh, material));

    static GameObject Drawn(World w, string name, Mesh mesh, Material material)
    {
        var p = new GameObject(w, name) { Layer = ReticleLayer };
        p.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = p.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
        return p;
    }

    // A plus of two arms, each its own part, so that the builder can keep an arm a pixel thick at low
    // zoom without stretching the whole cross.
    static Template CrossPart(Mesh arm, Material material) => new("Reticle Cross", w =>
    {
        var cross = new GameObject(w, "Reticle Cross") { Layer = ReticleLayer };
        Drawn(w, "Reticle Cross Across", arm, material).Transform.SetParent(cross.Transform, false);
        var upright = Drawn(w, "Reticle Cross Upright", arm, material).Transform;
        upright.SetParent(cross.Transform, false);
        upright.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        return cross;
    });

    // A dot a quarter unit across, facing the camera (-z).
    static Mesh Disc(float radius, int segments)
    {
        var b = new MeshBuilder();
        int centre = b.AddVertex(Vector3.Zero, -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.AddVertex(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f), -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        }
        for (int i = 0; i < segments; i++)
            b.AddTriangleFacing(centre, 1 + i, 1 + (i + 1) % segments, -Vector3.UnitZ);
        return b.ToMesh("Reticle dot");
    }

    // A bar one unit long along x and a quarter thick, centred on its place: the arms' ticks sit
    // across their arm and the rangefinder's bars hang from their point by half their length.
    static Mesh Bar()
    {
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.125f);
        return b.ToMesh("Reticle bar");
    }

    // A thick outer bar from its inner end along +x, a quarter unit thick: the strips run out from
    // their distance off the centre.
    static Mesh Strip(float length)
    {
        var b = new MeshBuilder();
        b.AddFace(new Vector3(length * 0.5f, 0f, 0f), -Vector3.UnitZ, Vector3.UnitY, length * 0.5f, 0.125f);
        return b.ToMesh("Reticle strip");
    }

    // One arm of a grid cross: a quarter unit long and a fortieth thick (the cross's part turns the
    // second one upright).
    static Mesh CrossArm()
    {
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.125f, 0.0125f);
        return b.ToMesh("Reticle cross arm");
    }
}

/// <summary>
/// Keeps a camera's field of view and aspect on another's each frame (the reticle camera on the
/// scope's). With a <see cref="LensExtent"/> it draws only the square round the scope's opening, with
/// the projection of the whole view cut to that square: beyond it the scope camera's tube already
/// covers everything, and the reticle camera drew that tube again over the whole window only to hide
/// the reticle's long strips outside the lens.
/// </summary>
public sealed class FollowFieldOfView : Component
{
    /// <summary>The camera followed.</summary>
    public Camera? Source;

    /// <summary>The side of the square drawn, as a share of the view's height; 0 draws the whole view.</summary>
    public float LensExtent;

    Camera? own;

    /// <inheritdoc />
    public override void LateUpdate()
    {
        own ??= GetComponent<Camera>();
        if (own is null || Source is null)
            return;
        own.FieldOfView = Source.FieldOfView;
        if (LensExtent <= 0f)
            return;
        var (w, h) = own.TargetSize;
        float halfY = MathF.Min(LensExtent, 1f) * 0.5f, halfX = halfY * h / w;
        own.Rect = new ScreenRect(0.5f - halfX, 0.5f - halfY, 2f * halfX, 2f * halfY);
        var full = Camera.PerspectiveProjection(Source.FieldOfView, Source.Aspect, own.NearClipPlane, own.FarClipPlane);
        own.ProjectionMatrix = full * Crop(own.Rect);
    }

    /// <summary>The clip-space change that maps the part <paramref name="r"/> of a view onto a whole viewport.</summary>
    public static Matrix4x4 Crop(ScreenRect r)
    {
        var crop = Matrix4x4.Identity;
        crop.M11 = 1f / r.Width;
        crop.M41 = -(2f * r.X + r.Width - 1f) / r.Width;
        crop.M22 = 1f / r.Height;
        crop.M42 = -(2f * r.Y + r.Height - 1f) / r.Height;
        return crop;
    }
}
