using Game.Ballistics;

namespace Game.shooting;

/// <summary>
/// Drifts the cloud layer with the wind and, where the settings allow, casts the clouds' moving
/// shadows: a camera on the sun draws only the cloud layer into a texture that the sun uses as its cookie.
/// </summary>
public class CloudMover : Component
{
    /// <summary>The directional light that carries the cloud cookie.</summary>
    public Light? Sun;

    /// <summary>The sky dome whose centre the sun aims at.</summary>
    public Transform? Dome;

    /// <summary>Distance of the sun object behind the dome centre, metres.</summary>
    public float OffsetFromDome;

    /// <summary>Half-size of the shadow camera's view, metres.</summary>
    public float OrthoSize = 5000f;

    /// <summary>Side of the square shadow texture in pixels.</summary>
    public int CloudRes = 512;

    /// <summary>The shadow camera made before the first frame.</summary>
    public Camera? cam;

    /// <summary>The current wind ÷ 2500, texture units per second.</summary>
    public Vector3 Wind;

    /// <summary>The cloud materials whose texture offset moves.</summary>
    public Material? CloudsInverted, Clouds;

    /// <summary>The only layer the shadow camera draws.</summary>
    public int RenderMaskCloudsInv = 23;

    /// <summary>The shadow texture.</summary>
    public RenderTexture? rend;

    /// <summary>Whether the shadow camera and cookie are made.</summary>
    public bool RenderCloudShadows = true;

    /// <summary>The current texture offset.</summary>
    public float curX, curY;

    /// <summary>Reads "cloudshadows", writing it once from the quality level when it is missing.</summary>
    public override void Created()
    {
        var store = World.Settings;
        if (!store.HasKey("cloudshadows"))
        {
            RenderCloudShadows = World.Rendering.Pipeline.QualityLevel >= 4;
            store.SetInt("cloudshadows", RenderCloudShadows ? 1 : 0);
            store.Save();
        }
        else
            RenderCloudShadows = store.GetInt("cloudshadows", 0) == 1;
    }

    /// <summary>Makes the shadow camera and cookie when asked, and draws the start offsets.</summary>
    public override void Started()
    {
        if (RenderCloudShadows && Sun is not null)
        {
            rend = new RenderTexture(CloudRes, CloudRes, 8) { Name = "Cloud shadows" };
            cam = Sun.GameObject.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = OrthoSize;
            cam.TargetTexture = rend;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(1f, 1f, 1f, 0f);
            cam.CullingMask = 1 << (RenderMaskCloudsInv % 32);
            cam.NearClipPlane = OffsetFromDome - 5000f;
            cam.FarClipPlane = OffsetFromDome + 5000f;
            cam.UseOcclusionCulling = false;
            Sun.Cookie = rend;
            Sun.CookieSize = new Vector2(2f * OrthoSize, 2f * OrthoSize);
            PlaceSun();
        }
        var random = new XorShiftRandom((int)(World.Time.Time * 100f));
        curY = random.NextFloat();
        curX = random.NextFloat();
    }

    /// <summary>Moves the clouds with the wind and keeps the sun behind the dome.</summary>
    public override void Update()
    {
        Wind = Ballistics_Info.Wind / 2500f;
        curY = Wrap(curY);
        curX = Wrap(curX);
        float dt = World.Time.DeltaTime;
        curX += dt * Wind.X;
        curY += dt * Wind.Z;
        var offset = new Vector2(curX, curY);
        CloudsInverted?.SetTextureOffset(Material.MainTextureProperty, offset);
        Clouds?.SetTextureOffset(Material.MainTextureProperty, offset);
        if (rend is not null)
            PlaceSun();
    }

    /// <summary>An offset past 1 loses 1 and one below −1 gains 1.</summary>
    public static float Wrap(float v) => v > 1f ? v - 1f : v < -1f ? v + 1f : v;

    void PlaceSun()
    {
        if (Sun is null || Dome is null)
            return;
        var t = Sun.Transform;
        t.Position = Dome.Position - t.Forward * OffsetFromDome;
    }

    /// <summary>Releases the shadow texture.</summary>
    public override void Destroyed() => rend?.Release();
}
