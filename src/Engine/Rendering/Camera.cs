using Engine.Components;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>What a camera fills its viewport with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: the background colour in the window's sky gradient.</summary>
    Skybox,
    /// <summary>The background colour, alpha included.</summary>
    SolidColor,
    /// <summary>Only the depth buffer: draws over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Nothing at all.</summary>
    Nothing,
}

/// <summary>Anti-aliasing done after drawing.</summary>
public enum AntialiasingMode
{
    /// <summary>None.</summary>
    None,
    /// <summary>Subpixel morphological anti-aliasing.</summary>
    Smaa,
    /// <summary>Temporal anti-aliasing.</summary>
    Temporal,
}

/// <summary>How finely temporal anti-aliasing works.</summary>
public enum TemporalQuality
{
    /// <summary>Cheapest.</summary>
    VeryLow,
    /// <summary>Cheap.</summary>
    Low,
    /// <summary>Balanced.</summary>
    Medium,
    /// <summary>Fine.</summary>
    High,
    /// <summary>Finest.</summary>
    VeryHigh,
}

/// <summary>The settings of temporal anti-aliasing.</summary>
public sealed class TemporalAntialiasingSettings
{
    /// <summary>How much of the history is kept each frame.</summary>
    public float BaseBlendFactor { get; set; } = 0.875f;
    /// <summary>Scale of the sub-pixel jitter.</summary>
    public float JitterScale { get; set; } = 1f;
    /// <summary>Texture mip bias while jittering.</summary>
    public float MipBias { get; set; }
    /// <summary>Scale of the colour clamp against ghosting.</summary>
    public float VarianceClampScale { get; set; } = 0.9f;
    /// <summary>How finely it works.</summary>
    public TemporalQuality Quality { get; set; } = TemporalQuality.High;
}

/// <summary>A rectangle (x, y from the bottom-left, width, height), in viewport fractions or pixels as the member says.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole viewport, (0, 0, 1, 1).</summary>
    public static ScreenRect Full => new(0, 0, 1, 1);

    /// <summary>Whether the point lies inside the rectangle (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// Looks at the world from its object's pose along +z (x right, y up) and draws the renderers whose
/// layer is in <see cref="CullingMask"/> into the window or into <see cref="TargetTexture"/>. Cameras
/// draw in ascending <see cref="Depth"/>. Screen points are pixels from the bottom-left of the target
/// (the window, or the target texture), y up, like touches; viewport points run (0, 0) to (1, 1) over
/// the camera's <see cref="Rect"/>. The z of a screen or viewport point is the distance along the
/// camera's forward axis.
/// </summary>
/// <remarks>
/// <see cref="ProjectionMatrix"/> follows the transform's row-vector convention and maps camera space
/// (z forward) to clip space with x, y, z in [-w, w] and w = the camera-space depth for a perspective
/// camera; a point is drawn when it lands inside that box. Code may replace the matrix (oblique views)
/// until <see cref="ResetProjectionMatrix"/>.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    Matrix4x4? customProjection;
    float? customAspect;

    /// <summary>The vertical field of view in degrees (perspective only), kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-5f, 179f);
    }

    float fieldOfView = 60f;

    /// <summary>Distance of the near clip plane in world units.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far clip plane in world units.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Draw order: lower depths draw first, so higher ones draw on top.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set draws objects on layer i; -1 (all bits) draws every layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>What the viewport is filled with before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The clear colour (and the sky's colour for <see cref="CameraClearFlags.Skybox"/>).</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>The texture this camera draws into instead of the window; null for the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether the camera projects orthographically (parallel rays).</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the vertical size of an orthographic view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Whether the camera may use multisample anti-aliasing (the pipeline's multisample count).</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>The anti-aliasing applied after drawing (the window applies what it can).</summary>
    public AntialiasingMode Antialiasing { get; set; } = AntialiasingMode.None;

    /// <summary>The settings of temporal anti-aliasing.</summary>
    public TemporalAntialiasingSettings TemporalAntialiasing { get; } = new();

    /// <summary>Whether hidden objects may be skipped; a hint the window may ignore.</summary>
    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>The part of the target drawn into, as fractions of its size from the bottom-left; clamped to [0, 1].</summary>
    public ScreenRect Rect
    {
        get => rect;
        set
        {
            float x = Math.Clamp(value.X, 0f, 1f), y = Math.Clamp(value.Y, 0f, 1f);
            rect = new ScreenRect(x, y, Math.Clamp(value.Width, 0f, 1f - x), Math.Clamp(value.Height, 0f, 1f - y));
        }
    }

    ScreenRect rect = ScreenRect.Full;

    /// <summary>
    /// The part of the camera's view, as fractions of its <see cref="Rect"/> from the bottom-left, where
    /// its picture can change from one frame to the next; null, the default, for the whole view.
    /// Outside it the camera shows only what stays put in the view (a scope's tube round its opening),
    /// so a window that keeps its last picture may draw the camera inside it alone. Clamped to [0, 1].
    /// </summary>
    public ScreenRect? ChangingRect
    {
        get => changingRect;
        set
        {
            if (value is not { } v)
            {
                changingRect = null;
                return;
            }
            float x = Math.Clamp(v.X, 0f, 1f), y = Math.Clamp(v.Y, 0f, 1f);
            changingRect = new ScreenRect(x, y, Math.Clamp(v.Width, 0f, 1f - x), Math.Clamp(v.Height, 0f, 1f - y));
        }
    }

    ScreenRect? changingRect;

    /// <summary>The main camera of the current world (the first running camera tagged "MainCamera"), or null.</summary>
    public static Camera? Main => World.Current?.Rendering.MainCamera;

    /// <summary>The target's size in pixels: the target texture's, else the window's.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { } t ? (t.Width, t.Height) : (Math.Max(1, World.Screen.Width), Math.Max(1, World.Screen.Height));

    /// <summary>The viewport in pixels from the bottom-left of the target.</summary>
    public ScreenRect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new ScreenRect(rect.X * w, rect.Y * h, rect.Width * w, rect.Height * h);
        }
    }

    /// <summary>The viewport's width in pixels (at least 1).</summary>
    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));

    /// <summary>The viewport's height in pixels (at least 1).</summary>
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));

    /// <summary>Width over height of the view; follows the viewport unless set, until <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get
        {
            if (customAspect is { } a)
                return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => customAspect = value;
    }

    /// <summary>Lets <see cref="Aspect"/> follow the viewport again.</summary>
    public void ResetAspect() => customAspect = null;

    /// <summary>The projection in use: the one code set, or the one built from the lens settings.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => customProjection ?? BuildProjection();
        set => customProjection = value;
    }

    /// <summary>Whether code replaced the projection matrix.</summary>
    public bool HasCustomProjection => customProjection.HasValue;

    /// <summary>Goes back to the projection built from the field of view, clip planes and aspect.</summary>
    public void ResetProjectionMatrix() => customProjection = null;

    /// <summary>The projection built from the lens settings alone, as <see cref="ProjectionMatrix"/> would be without a custom one.</summary>
    public Matrix4x4 BuildProjection() => Orthographic
        ? OrthographicProjection(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : PerspectiveProjection(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>A perspective projection (see the remarks on <see cref="Camera"/>) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 PerspectiveProjection(float fovDegrees, float aspect, float near, float far)
    {
        float sy = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        float sx = sy / aspect;
        float range = far - near;
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>An orthographic projection showing <paramref name="size"/> world units above and below the centre.</summary>
    public static Matrix4x4 OrthographicProjection(float size, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>World to camera space (x right, y up, z forward), ignoring the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to world: the object's rotation and position, without scale.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World to clip space: <see cref="WorldToCameraMatrix"/> then <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The viewport point of a world point: (0, 0) bottom-left to (1, 1) top-right of the view, z the depth along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 cam = Vector3.Transform(world, WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-20f ? clip.W : 1e-20f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    /// <summary>The screen point of a world point in pixels from the bottom-left of the target; z is the depth along forward (negative: behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Turns a viewport point into a screen point (pixels); z is kept.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>Turns a screen point (pixels) into a viewport point; z is kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>The ray from the near plane through a viewport point, in world space.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Unproject(viewport, out var nearCam, out var farCam);
        var toWorld = CameraToWorldMatrix;
        Vector3 a = Vector3.Transform(nearCam, toWorld), b = Vector3.Transform(farCam, toWorld);
        return new Ray(a, b - a);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left), in world space.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray through a screen point (pixels from the bottom-left), in world space.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The world point at a viewport point whose z is the depth along the camera's forward axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Unproject(viewport, out var nearCam, out var farCam);
        float dz = farCam.Z - nearCam.Z;
        float t = MathF.Abs(dz) > 1e-20f ? (viewport.Z - nearCam.Z) / dz : 0f;
        Vector3 cam = nearCam + (farCam - nearCam) * t;
        return Vector3.Transform(cam, CameraToWorldMatrix);
    }

    /// <summary>The world point at a screen point (pixels) whose z is the depth along the camera's forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    // Camera-space points on the near and far planes under a viewport point.
    void Unproject(Vector3 viewport, out Vector3 nearCam, out Vector3 farCam)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inv))
        {
            nearCam = new Vector3(0, 0, NearClipPlane);
            farCam = new Vector3(0, 0, FarClipPlane);
            return;
        }
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        Vector4 n = Vector4.Transform(new Vector4(x, y, -1f, 1f), inv);
        Vector4 f = Vector4.Transform(new Vector4(x, y, 1f, 1f), inv);
        nearCam = new Vector3(n.X, n.Y, n.Z) / n.W;
        farCam = new Vector3(f.X, f.Y, f.Z) / f.W;
    }

    /// <summary>Whether a world point lies inside the view (in front, within the viewport, between the clip planes).</summary>
    public bool IsVisible(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return v.Z >= NearClipPlane && v.Z <= FarClipPlane && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f;
    }

    /// <inheritdoc />
    public override void Enabled() => World.Rendering.Add(this);

    /// <inheritdoc />
    public override void Disabled() => World.Rendering.Remove(this);
}
