using Game.experiments;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The small test scenes of the learning experiments, reached only with --scene: "AnnealTest" fits a
/// tanh network to a picture by annealing and shows the picture beside the current fit, with the last
/// step's time in the debug text area; "JobTests" runs the job-run network's exclusive-or search and the
/// timed million-float sum, both of which write only to the log.
/// </summary>
public static class ExperimentScenes
{
    /// <summary>The annealing test's scene name.</summary>
    public const string AnnealTestName = "AnnealTest";

    /// <summary>The job tests' scene name.</summary>
    public const string JobTestsName = "JobTests";

    /// <summary>Registers both scenes with <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        world.Scenes.Register(AnnealTestName, _ => BuildAnnealTest(world));
        world.Scenes.Register(JobTestsName, _ => BuildJobTests(world));
    }

    static void Camera(World world, Color background)
    {
        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = Engine.Rendering.Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
    }

    static void BuildAnnealTest(World world)
    {
        Camera(world, new Color(0.12f, 0.13f, 0.15f));
        var sample = AnnealPicture();
        var tester = world.CreateObject("Tester").AddComponent(new Tester { sample = sample });
        tester.TheBest(); // the fit is on screen from the first frame

        var canvas = FrontendTemplates.NewCanvas(world, "Anneal View", 0, coversView: false);
        var root = canvas.GameObject.Transform;
        Picture(world, root, "Picture", new Vector2(-260, 0), sample);
        Picture(world, root, "Fit", new Vector2(260, 0), tester.gener!);
        Label(world, "Picture Caption", root, Middle, new Vector2(-260, -290), new Vector2(480, 60), "Picture", 36, LightText, TextAnchor.MiddleCenter);
        Label(world, "Fit Caption", root, Middle, new Vector2(260, -290), new Vector2(480, 60), "Network", 36, LightText, TextAnchor.MiddleCenter);
    }

    static void Picture(World world, Transform parent, string name, Vector2 position, Texture texture)
    {
        var rt = Placed(world, name, parent, Middle, position, new Vector2(480, 480));
        rt.GameObject.AddComponent<RawImage>().Texture = texture;
    }

    /// <summary>
    /// The 32 × 32 picture the annealing test fits: red rising to the right, blue rising to the top and a
    /// green disc in the middle, smooth enough for a small tanh network to approach.
    /// </summary>
    public static Texture2D AnnealPicture()
    {
        var tex = new Texture2D(32, 32) { Name = "Anneal picture", FilterMode = FilterMode.Point };
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
            {
                float dx = (x - 15.5f) / 16f, dy = (y - 15.5f) / 16f;
                float green = Math.Clamp(1.6f - 3f * MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                tex.SetPixel(x, y, new Color(x / 31f, green, y / 31f, 1f));
            }
        tex.Apply();
        return tex;
    }

    static void BuildJobTests(World world)
    {
        Camera(world, new Color(0.1f, 0.1f, 0.12f));
        var o = world.CreateObject("Job Tests");
        o.AddComponent<TestMyJobNN>();
        o.AddComponent<MyNN>();
    }
}
